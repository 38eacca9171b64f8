using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>The target casts a skill, or a skill judge runs at once.</summary>
[MathematicalOperable]
public class Effect_CastSkillData : EffectParams, IIdentityData
{
    public virtual string? Guid { get; set; }

    public bool JudgeDirectly { get; set; }

    public string? SkillConfPath { get; set; }

    public bool ExtendsSkill { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public SkillTargetSelectData TargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public SkillRangeData RangeData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public ActiveSkillJudge? SkillJudge { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_CastSkillData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_CastSkillData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_CastSkillData>(ret));

    public virtual void AddDelta(Effect_CastSkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_CastSkillData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_CastSkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
