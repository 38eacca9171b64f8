/*
 * Marks an effect as disarming by its type alone, since it declares no values; delta and clone
 * calls still work through the shared EffectParams path.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the disarm kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_DisarmData : EffectParams
{
    /// <summary>
    /// Narrowing picks the typed overload; otherwise this call would come straight back here.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_DisarmData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_DisarmData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_DisarmData>(ret));

    public virtual void AddDelta(Effect_DisarmData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_DisarmData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// Copies from this instance into ret, so ret must already exist.
    /// </summary>
    public virtual void CloneTo(Effect_DisarmData ret) => DefinitionOperations.CloneTo(this, ret);
}
