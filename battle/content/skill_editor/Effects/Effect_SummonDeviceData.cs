using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Places devices with extra properties and skills.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SummonDeviceData : EffectParams
{
    [ProtoMember(1)]
    public DeviceCallType DeviceType { get; set; } = DeviceCallType.CallCenter;

    [ProtoMember(2)]
    public int DeviceId { get; set; }

    /// <summary>CallCenter only: place relative to the centre of the triggering skill's cast range.</summary>
    [ProtoMember(3)]
    public bool SummonAtCenterOfCastRange;

    /// <summary>CallCenter: offset across the caster's facing, hundredths of a world unit.</summary>
    [ProtoMember(4)]
    public int OffsetX { get; set; }

    /// <summary>CallCenter: offset along the caster's facing, hundredths of a world unit.</summary>
    [ProtoMember(5)]
    public int OffsetZ { get; set; }

    [ProtoMember(6)]
    public bool InheritCasterCombatValues { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(7)]
    public int DeviceCount { get; set; }

    /// <summary>Lifetime of each device, milliseconds; 0 or less: no limit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(8)]
    public int Duration { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(9)]
    public List<Effect_SummonDeviceAdditionalAttributesData> PropValueList { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(10)]
    public List<ActiveSkillData> AdditionalActiveSkillList { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(11)]
    public List<PassiveSkillData> AdditionalPassiveSkillList { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SummonDeviceData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SummonDeviceData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SummonDeviceData>(ret));

    public virtual void AddDelta(Effect_SummonDeviceData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SummonDeviceData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SummonDeviceData ret) => DefinitionOperations.CloneTo(this, ret);
}
