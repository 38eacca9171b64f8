/*
 * Identifies an entangle effect by type and holds no settings; its methods keep it usable wherever
 * EffectParams objects are combined or cloned.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the entangle kind.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_EntangledData : EffectParams
{
    /// <summary>
    /// The cast type matters for overload choice: an unnarrowed b would make this override call
    /// itself.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_EntangledData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_EntangledData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_EntangledData>(ret));

    /// <summary>
    /// Subclasses can override this, and base-typed calls will then reach their version.
    /// </summary>
    public virtual void AddDelta(Effect_EntangledData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_EntangledData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_EntangledData ret) => DefinitionOperations.CloneTo(this, ret);
}
