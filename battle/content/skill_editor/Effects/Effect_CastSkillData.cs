/*
 * Configures either a cast by the target or an immediate judge run, together with the target
 * selection and range to use. The identifying values and switches carry no operation tag, while
 * the nested records are tagged OptIn.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>The target casts a skill, or a skill judge runs at once.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_CastSkillData : EffectParams, IIdentityData
{
    /// <summary>
    /// Null until assigned, as no identifier is generated here. Inside this class the simple name
    /// Guid means this string and not System.Guid.
    /// </summary>
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    /// <summary>
    /// False by default, which leaves the casting form in force.
    /// </summary>
    [ProtoMember(2)]
    public bool JudgeDirectly { get; set; }

    [ProtoMember(3)]
    public string? SkillConfPath { get; set; }

    [ProtoMember(4)]
    public bool ExtendsSkill { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public SkillTargetSelectData TargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(6)]
    public SkillRangeData RangeData { get; set; } = new();

    /// <summary>
    /// Null by default, unlike the selection and range records, so check it before use even when
    /// JudgeDirectly is set.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(7)]
    public ActiveSkillJudge? SkillJudge { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_CastSkillData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_CastSkillData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_CastSkillData>(ret));

    public virtual void AddDelta(Effect_CastSkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_CastSkillData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_CastSkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
