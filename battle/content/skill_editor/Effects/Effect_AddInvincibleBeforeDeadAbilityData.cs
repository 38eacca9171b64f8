/*
 * Configures a last-moment survival ability: the health to keep, how long it lasts and the visual
 * that goes with it. The two numbers are tagged Add, so deltas can lengthen the time or raise the
 * health kept, and the view record is tagged OptIn. The base-typed methods narrow and forward to
 * the typed ones.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Keeps the owner alive for a time when its health reaches 0, and shows a visual.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddInvincibleBeforeDeadAbilityData : EffectParams
{
    /// <summary>
    /// Zero unless set; no lower or upper limit is applied here.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int TriggerKeepHealth { get; set; }

    /// <summary>Milliseconds from the first such moment until the owner dies.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int TriggerDuration { get; set; }

    /// <summary>
    /// False by default even though the view record below exists from the start, so a non-null view
    /// does not show that the switch is on.
    /// </summary>
    [ProtoMember(3)]
    public bool HasEffect { get; set; }

    /// <summary>
    /// Created with the object, so it can be edited before HasEffect is turned on.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public Effect_AddBeforeDeadAbilityViewData BeforeDeadAbilityViewData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddInvincibleBeforeDeadAbilityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddInvincibleBeforeDeadAbilityData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddInvincibleBeforeDeadAbilityData>(ret));

    public virtual void AddDelta(Effect_AddInvincibleBeforeDeadAbilityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddInvincibleBeforeDeadAbilityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddInvincibleBeforeDeadAbilityData ret) => DefinitionOperations.CloneTo(this, ret);
}
