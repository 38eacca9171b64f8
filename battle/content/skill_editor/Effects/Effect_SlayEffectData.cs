/*
 * Holds the delay before the target's death. DelayTime declares no operation, so level deltas
 * leave it as it is and CloneTo alone transfers it: a delta with 500 added to a delay of 2000
 * still gives 2000.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>The target dies after a delay.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SlayEffectData : EffectParams
{
    /// <summary>Milliseconds from the moment the effect is added until the target dies.</summary>
    [ProtoMember(1)]
    public int DelayTime { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SlayEffectData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SlayEffectData>(b));

    /// <summary>
    /// The argument is the receiver of the copy, and this object is the source, which stays
    /// unchanged.
    /// </summary>
    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SlayEffectData>(ret));

    public virtual void AddDelta(Effect_SlayEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SlayEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SlayEffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
