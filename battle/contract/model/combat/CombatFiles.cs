using Battle.Interface;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.Com.Context.Combat;

/// <summary>The formula definitions file.</summary>
public class FormulaDataList : List<FormulaData>, ISerializedData
{
}

/// <summary>The acceleration definitions file; the definition with the serialised-data mark.</summary>
public class AccelerationData : Quarn.SkillEditor.Runtime.Acceleration.AccelerationData, ISerializedData
{
}

/// <summary>What an effect carries about its origin: skill, buff, device and duration.</summary>
public struct EffectUserData
{
    public SkillConfData? SkillConfData;
    public ulong SkillCasterId;
    public ulong SkillEntityId;
    public ulong BuffEntityId;
    public BuffData? BuffConfData;
    public ulong TriggerByTargetId;
    public FixedPoint Duration;
    public int LayerCount;
    public int DeviceId;
    public int DeviceAmount;
    public int DeviceDuration;
}
