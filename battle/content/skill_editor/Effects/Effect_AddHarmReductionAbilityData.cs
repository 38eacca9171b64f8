/*
 * Describes a damage-lessening ability as a formula plus the way its result is applied. The
 * formula and the source are tagged for delta operations, while the range switch and the operation
 * type carry no tag. Base-typed calls pass through the typed overloads to DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Ability that lessens the target's health losses.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddHarmReductionAbilityData : EffectParams
{
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(1)]
    public EffectOperationSource OperationSource { get; set; } = EffectOperationSource.Skill;

    /// <summary>
    /// Has no operation tag, so this class declares no rule for combining it with a delta.
    /// </summary>
    [ProtoMember(2)]
    public bool LongRange { get; set; }

    /// <summary>
    /// Minus is the starting value, in keeping with an ability that lowers a loss;
    /// Effect_PropertiesOperationData starts from Add instead.
    /// </summary>
    [ProtoMember(3)]
    public EffectTargetPropertyOpType TargetPropertyOpType { get; set; } = EffectTargetPropertyOpType.Minus;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    /// <summary>
    /// Without the narrowing, overload resolution would pick this method again and never reach the
    /// typed one.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddHarmReductionAbilityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddHarmReductionAbilityData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddHarmReductionAbilityData>(ret));

    public virtual void AddDelta(Effect_AddHarmReductionAbilityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddHarmReductionAbilityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddHarmReductionAbilityData ret) => DefinitionOperations.CloneTo(this, ret);
}
