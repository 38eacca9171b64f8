/*
 * Bundles two switches for range queries, with the same add, subtract and copy methods as the
 * other skill definitions.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Options of the range queries.</summary>
[MathematicalOperable]
[ProtoContract]
public class SkillRangeExternalData
{
    /// <summary>
    /// Both switches start true, so a new object includes everything they govern and a caller
    /// clears the one it wants left out.
    /// </summary>
    [ProtoMember(1)]
    public bool IncludeOwnTile { get; set; } = true;

    [ProtoMember(2)]
    public bool IncludeBlockSource { get; set; } = true;

    public virtual void AddDelta(SkillRangeExternalData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(SkillRangeExternalData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(SkillRangeExternalData ret) => DefinitionOperations.CloneTo(this, ret);
}
