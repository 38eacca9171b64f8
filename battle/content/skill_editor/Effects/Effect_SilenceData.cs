/*
 * Has no parameters beyond those of EffectParams; its methods route merges and copies to the
 * shared table-driven code.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the silence kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SilenceData : EffectParams
{
    /// <summary>
    /// The narrowed argument has this class's static type, so the call binds to the typed overload
    /// below. Without that overload the call would come back to this method and recurse endlessly.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SilenceData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SilenceData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SilenceData>(ret));

    public virtual void AddDelta(Effect_SilenceData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SilenceData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SilenceData ret) => DefinitionOperations.CloneTo(this, ret);
}
