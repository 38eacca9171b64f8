/*
 * Wraps the EffectData that a rebound sends back, which makes this an effect nested inside another
 * effect's parameters. Delta and clone calls are narrowed to this type and handed to
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Ability that sends an effect back to whoever hurts the target with a skill.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddReboundAbilityData : EffectParams
{
    /// <summary>
    /// Begins as a default EffectData rather than null; whoever configures the ability fills in or
    /// replaces that instance.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public EffectData EffectData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddReboundAbilityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddReboundAbilityData>(b));

    /// <summary>
    /// ret must be an Effect_AddReboundAbilityData: narrowing supplies the type that selects the
    /// typed overload instead of this one.
    /// </summary>
    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddReboundAbilityData>(ret));

    public virtual void AddDelta(Effect_AddReboundAbilityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddReboundAbilityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddReboundAbilityData ret) => DefinitionOperations.CloneTo(this, ret);
}
