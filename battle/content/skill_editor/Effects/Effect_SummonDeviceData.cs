using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Places devices with extra properties and skills.</summary>
[MathematicalOperable]
public class Effect_SummonDeviceData : EffectParams
{
    public DeviceCallType DeviceType { get; set; } = DeviceCallType.CallCenter;

    public int DeviceId { get; set; }

    /// <summary>CallCenter only: place relative to the centre of the triggering skill's cast range.</summary>
    public bool SummonAtCenterOfCastRange;

    /// <summary>CallCenter: offset across the caster's facing, hundredths of a world unit.</summary>
    public int OffsetX { get; set; }

    /// <summary>CallCenter: offset along the caster's facing, hundredths of a world unit.</summary>
    public int OffsetZ { get; set; }

    public bool InheritCasterCombatValues { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int DeviceCount { get; set; }

    /// <summary>Lifetime of each device, milliseconds; 0 or less: no limit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int Duration { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public List<Effect_SummonDeviceAdditionalAttributesData> PropValueList { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public List<ActiveSkillData> AdditionalActiveSkillList { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public List<PassiveSkillData> AdditionalPassiveSkillList { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SummonDeviceData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SummonDeviceData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SummonDeviceData>(ret));

    public virtual void AddDelta(Effect_SummonDeviceData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SummonDeviceData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SummonDeviceData ret) => DefinitionOperations.CloneTo(this, ret);
}
