namespace nLoom.Core.Base;

/// <summary>
/// An object that makes its own deep copy. <see cref="ObjectCopy.DeepCopy"/> asks it instead of walking its fields by
/// reflection, which for a large graph of small objects costs far more than a copy written for the type. The copy
/// must share nothing that can change with the original.
/// </summary>
public interface IDeepCopyable
{
    object DeepCopy();
}
