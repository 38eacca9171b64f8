using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Adds a device card to the player's card group or raises its count.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddDeviceCardData : EffectParams
{
    /// <summary>Take device id, amount and duration from the triggering skill.</summary>
    [ProtoMember(1)]
    public bool UseExternalDeviceData { get; set; } = true;

    [ProtoMember(2)]
    public int DeviceId { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(3)]
    public int DeviceAmount { get; set; }

    /// <summary>Lifetime of a device placed from a new card, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(4)]
    public int DeviceDuration { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddDeviceCardData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddDeviceCardData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddDeviceCardData>(ret));

    public virtual void AddDelta(Effect_AddDeviceCardData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddDeviceCardData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddDeviceCardData ret) => DefinitionOperations.CloneTo(this, ret);
}
