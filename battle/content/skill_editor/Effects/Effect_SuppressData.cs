/*
 * Brings no members beyond those of EffectParams and forwards its merges and copies to the shared
 * code.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the suppress kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SuppressData : EffectParams
{
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SuppressData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SuppressData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SuppressData>(ret));

    public virtual void AddDelta(Effect_SuppressData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SuppressData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// Copies of nested objects and ApplyDelta go straight to the member table without calling
    /// these virtual methods, so an override here would not affect them.
    /// </summary>
    public virtual void CloneTo(Effect_SuppressData ret) => DefinitionOperations.CloneTo(this, ret);
}
