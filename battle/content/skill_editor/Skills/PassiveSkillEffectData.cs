/*
 * Joins the conditions of one passive effect (occasion, target count, target rule and range) with
 * the effect to apply. In a delta entry the marked members hold changes, which AddDelta works into
 * the record built up from the lower levels.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One effect entry of a passive skill.</summary>
[MathematicalOperable]
[ProtoContract]
public class PassiveSkillEffectData
{
    [ProtoMember(1)]
    public string? Comment { get; set; } = string.Empty;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public PassiveSkillOccasionData OccasionData { get; set; } = new();

    /// <summary>
    /// Summed over the levels: 2 in the level 1 entry and 1 in the next delta give 3 at level 2.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(3)]
    public int TargetAffectCount { get; set; }

    /// <summary>True: the target may stand anywhere; false: it must lie in <see cref="RangeData"/> around the owner.</summary>
    [ProtoMember(4)]
    public bool TargetAffectGlobalArea { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public SkillTargetSelectData TargetSelectData { get; set; } = new();

    /// <summary>
    /// A new range is a rectangle of width 0 and height 0, so an entry limited to its range needs
    /// these dimensions filled in to cover an area.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(6)]
    public SkillRangeData RangeData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(7)]
    public EffectData EffectData { get; set; } = new();

    public virtual void AddDelta(PassiveSkillEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(PassiveSkillEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(PassiveSkillEffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
