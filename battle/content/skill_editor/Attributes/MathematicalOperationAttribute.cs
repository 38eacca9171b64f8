namespace Quarn.SkillEditor.Runtime.Attributes;

/// <summary>Declares the delta operation of a definition member; a member without it never changes by a delta.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class MathematicalOperationAttribute : Attribute
{
    public readonly MathematicalOperationType OpType;

    public MathematicalOperationAttribute(MathematicalOperationType opType)
    {
        OpType = opType;
    }
}
