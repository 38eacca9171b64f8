/*
 * Describes a property change to make at the moment of death: which property, in which direction
 * and by what formula. Of these values, the formula alone is tagged for delta operations.
 * Base-typed calls narrow their argument and continue in the typed overloads.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Ability that changes a property when the owner's health reaches 0.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddReplyBeforeDeadAbilityData : EffectParams
{
    /// <summary>
    /// A plain int id with no operation tag: adding two ids would name an unrelated property.
    /// </summary>
    [ProtoMember(1)]
    public int TargetPropertyType { get; set; }

    /// <summary>
    /// Starts as Minus, so a record meant to restore health has to set another operation
    /// explicitly.
    /// </summary>
    [ProtoMember(2)]
    public EffectTargetPropertyOpType TargetPropertyOpType { get; set; } = EffectTargetPropertyOpType.Minus;

    /// <summary>
    /// True unless configured otherwise, so an ability that should outlast its trigger must turn it
    /// off.
    /// </summary>
    [ProtoMember(3)]
    public bool IsPostTriggerDestruction { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddReplyBeforeDeadAbilityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddReplyBeforeDeadAbilityData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddReplyBeforeDeadAbilityData>(ret));

    public virtual void AddDelta(Effect_AddReplyBeforeDeadAbilityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddReplyBeforeDeadAbilityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddReplyBeforeDeadAbilityData ret) => DefinitionOperations.CloneTo(this, ret);
}
