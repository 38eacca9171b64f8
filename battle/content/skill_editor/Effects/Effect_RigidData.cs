/*
 * Holds the motion for the rigid state; merging and copying follow the member table, reached
 * through a narrowing overload and then a typed one.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>The target goes out of control in the rigid state, playing a motion.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_RigidData : EffectParams
{
    /// <summary>
    /// The name is fixed across level deltas because it declares no operation. A copy overwrites
    /// the receiver's name with this one, null included.
    /// </summary>
    [ProtoMember(1)]
    public string? MotionName { get; set; } = string.Empty;

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_RigidData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_RigidData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_RigidData>(ret));

    public virtual void AddDelta(Effect_RigidData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_RigidData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_RigidData ret) => DefinitionOperations.CloneTo(this, ret);
}
