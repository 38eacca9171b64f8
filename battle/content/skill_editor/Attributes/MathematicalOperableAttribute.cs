namespace Quarn.SkillEditor.Runtime.Attributes;

/// <summary>Marks a definition class whose members carry delta operations. Declarative only: no merge reads it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class MathematicalOperableAttribute : Attribute
{
}
