namespace nLoom.UI;

/// <summary>Marks a template setting that the editor shows read-only; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}
