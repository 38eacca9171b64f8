/*
 * Holds the flags that say how a buff can end, together with the values those conditions read.
 * Merging and copying go through DefinitionOperations; the two counts marked Add are the numbers a
 * delta changes, while the flags, the switch and the cast filters carry no such mark.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>When a buff ends.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffTerminateData
{
    /// <summary>
    /// Bits combine: Duration | Hurt is 1 | 16 = 17, and whichever condition is met first ends the
    /// buff.
    /// </summary>
    [ProtoMember(1)]
    public BuffTerminateType TerminateType { get; set; } = BuffTerminateType.None;

    /// <summary>Life of each layer, milliseconds; 0 or less: the layer never ends by time.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(100)]
    public int TerminateDuration { get; set; }

    /// <summary>
    /// When true, the adder's external data supplies the duration. RigidBuff sets this when its
    /// milliseconds round to 0 or less, because an authored 0 would never end.
    /// </summary>
    [ProtoMember(101)]
    public bool UseExternalTerminateDuration { get; set; }

    [ProtoMember(200)]
    public BuffTargetType CasterType { get; set; } = BuffTargetType.Owner;

    [ProtoMember(201)]
    public SkillType CastSkillType { get; set; } = SkillType.None;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(300)]
    public int HurtTimes { get; set; }

    public virtual void AddDelta(BuffTerminateData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffTerminateData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffTerminateData ret) => DefinitionOperations.CloneTo(this, ret);
}
