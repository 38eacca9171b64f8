/*
 * Stands for a frozen effect with no values to tune; the methods let it be combined and cloned
 * through the EffectParams base like its siblings.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the frozen kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_FrozenData : EffectParams
{
    /// <summary>
    /// Forwards to the typed overload; the narrowing is what stops the call from resolving to this
    /// override.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_FrozenData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_FrozenData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_FrozenData>(ret));

    public virtual void AddDelta(Effect_FrozenData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_FrozenData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// ret is the destination and is supplied by the caller.
    /// </summary>
    public virtual void CloneTo(Effect_FrozenData ret) => DefinitionOperations.CloneTo(this, ret);
}
