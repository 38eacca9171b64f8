namespace Quarn.SkillEditor.Runtime.Attributes;

/// <summary>What a level delta does to one member of a definition.</summary>
public enum MathematicalOperationType
{
    /// <summary>The member is a nested definition or a list of them; the delta is applied recursively.</summary>
    OptIn = 0,

    /// <summary>The member takes the delta's value.</summary>
    Assign = 1,

    /// <summary>The delta's value is added (or subtracted when the delta is taken out).</summary>
    Add = 2,

    /// <summary>The member is a flag set; the delta's bits are set (or cleared when the delta is taken out).</summary>
    Or = 3,
}
