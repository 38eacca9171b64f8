namespace nLoom.Core.Attributes;

/// <summary>Shows a field read-only in the editor; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShowOnlyAttribute : Attribute
{
}
