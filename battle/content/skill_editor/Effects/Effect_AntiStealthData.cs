/*
 * Has no properties of its own, so the type alone tells which effect is meant; the delta and clone
 * methods still follow the same narrowing path as other effects.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the anti-stealth kind: lowers the target's stealth count by 1.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AntiStealthData : EffectParams
{
    /// <summary>
    /// b has to be narrowed so that the typed overload is chosen rather than this method again.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AntiStealthData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AntiStealthData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AntiStealthData>(ret));

    /// <summary>
    /// Virtual, so an override in a subclass is also reached from the base-typed call.
    /// </summary>
    public virtual void AddDelta(Effect_AntiStealthData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AntiStealthData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AntiStealthData ret) => DefinitionOperations.CloneTo(this, ret);
}
