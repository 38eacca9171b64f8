/*
 * Holds the effect entries of one judge point and leaves adding, subtracting and copying to
 * DefinitionOperations; the same class serves the judges of a timeline segment and those carried
 * by a shoot.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>A point of a sequence at which effect entries are applied to targets.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillJudge
{
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public List<ActiveSkillEffectData> EffectDataList { get; set; } = new();

    public virtual void AddDelta(ActiveSkillJudge b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillJudge b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// Reads from this object and writes into ret, the opposite direction to AddDelta, which
    /// changes this object.
    /// </summary>
    public virtual void CloneTo(ActiveSkillJudge ret) => DefinitionOperations.CloneTo(this, ret);
}
