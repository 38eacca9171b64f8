/*
 * Declares no parameters of its own and leaves merging and copying of inherited ones to
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the stun kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_StunData : EffectParams
{
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_StunData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_StunData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_StunData>(ret));

    /// <summary>
    /// When both objects have the same runtime class, that class's full member table is walked. If
    /// one is a subclass, the walk falls back to the members known to Effect_StunData.
    /// </summary>
    public virtual void AddDelta(Effect_StunData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_StunData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_StunData ret) => DefinitionOperations.CloneTo(this, ret);
}
