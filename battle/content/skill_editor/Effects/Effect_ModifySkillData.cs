/*
 * Pairs a skill selector with a delta record for that skill. The selector values carry no
 * operation tag and the record is tagged OptIn, so combining two of these concerns the delta and
 * not the choice of skill.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Adds a delta record to one of the target's skills; reducing subtracts it.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_ModifySkillData : EffectParams
{
    /// <summary>
    /// Null when no path is given; SkillType always has a value, Default at first.
    /// </summary>
    [ProtoMember(1)]
    public string? SkillConfPath { get; set; }

    [ProtoMember(2)]
    public SkillType SkillType { get; set; } = SkillType.Default;

    /// <summary>
    /// Null means no change is supplied. Declared with a general type, so check the actual type
    /// before reading skill-specific values.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public AbstractSkillData? SkillDataDelta { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_ModifySkillData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_ModifySkillData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_ModifySkillData>(ret));

    public virtual void AddDelta(Effect_ModifySkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_ModifySkillData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_ModifySkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
