/*
 * Carries the force level of a push. Force is a lookup key tagged Add, so a delta of 2 on the
 * default 1 asks for level 3, and the sum has to be a key the table contains.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Pushes the target away from the source.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_PushData : EffectParams
{
    /// <summary>Force level: key of the force-level table of the acceleration data.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int Force { get; set; } = 1;

    /// <summary>
    /// Relies on narrowing to leave this override, since overload choice follows the argument's
    /// static type.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_PushData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_PushData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_PushData>(ret));

    public virtual void AddDelta(Effect_PushData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_PushData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// Writes into the caller's ret, with this instance as the source.
    /// </summary>
    public virtual void CloneTo(Effect_PushData ret) => DefinitionOperations.CloneTo(this, ret);
}
