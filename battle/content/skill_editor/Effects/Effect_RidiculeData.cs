/*
 * Adds no members to EffectParams, so between two plain instances a merge or copy can touch just
 * what the base class declares.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the taunt kind: the target is bound to the effect's source.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_RidiculeData : EffectParams
{
    /// <summary>
    /// Narrow runs before any merging: a null argument raises ArgumentNullException and an object
    /// of another effect class raises TypeMismatchException, in both cases with this object
    /// unchanged.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_RidiculeData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_RidiculeData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_RidiculeData>(ret));

    public virtual void AddDelta(Effect_RidiculeData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_RidiculeData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_RidiculeData ret) => DefinitionOperations.CloneTo(this, ret);
}
