using System.Runtime.CompilerServices;

namespace Quarn.SkillEditor.Runtime.Attributes;

/// <summary>Declares the delta operation of a definition member; a member without it never changes by a delta.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class MathematicalOperationAttribute : Attribute
{
    public readonly MathematicalOperationType OpType;

    /// <summary>
    /// The source line of the member's declaration, filled in by the compiler: the merge walks a class's members in
    /// this order, which is the order the class declares them, whatever order reflection lists them in.
    /// </summary>
    public readonly int DeclarationLine;

    public MathematicalOperationAttribute(MathematicalOperationType opType, [CallerLineNumber] int declarationLine = 0)
    {
        OpType = opType;
        DeclarationLine = declarationLine;
    }
}
