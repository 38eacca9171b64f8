using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Com.Context.Create;

/// <summary>What the thing factory needs to create a thing; readers tell the kind of thing by the context's class.</summary>
public class ThingCreateContext
{
    public int Id;
    public ThingFlag Flag = ThingFlag.Static;
    public FixedVector Position = FixedVector.zero;
    public FixedQuaternion Rotation = FixedQuaternion.identity;
    public ThingType ThingType;
}

/// <summary>Base of the contexts of living things.</summary>
public class CreatureCreateContext : ThingCreateContext
{
    public string Name = string.Empty;
    public CampFlag CampFlag = CampFlag.Camp_0;
    public CombatValues CombatValues = new();
}

public class GeneralCreateContext : CreatureCreateContext
{
    public int GeneralId;
    public int GeneralLevel;
    public int DressId;
    public FixedPoint StandRotation;
    public SkillConfData? DefaultSkill;
    public SkillConfData? UltimateSkill;
    public List<SkillConfData>? AllSkills;

    public GeneralCreateContext()
    {
        ThingType = ThingType.General;
    }
}

public class MonsterCreateContext : CreatureCreateContext
{
    public int MonsterId;
    public int MonsterLevel;
    public LevelTimelinePathOffsetType OffsetType;

    public MonsterCreateContext()
    {
        ThingType = ThingType.Monster;
    }
}

public class DeviceCreateContext : CreatureCreateContext
{
    public int DeviceId;
    public FixedPoint StandRotation;

    /// <summary>0 where the card gives no duration.</summary>
    public FixedPoint Duration;

    public DeviceCreateContext()
    {
        ThingType = ThingType.Device;
    }
}

public class BulletCreateContext : ThingCreateContext
{
    /// <summary>The skill that shot the bullet.</summary>
    public SkillConfData? SkillConfData;

    public DorviSkillShootData? ShootData;

    /// <summary>Entity id of the caster.</summary>
    public ulong CasterId;

    public ShootReferenceType ReferenceType;

    /// <summary>The bullet's camp (a camp flag, despite the name).</summary>
    public CampFlag CampType;

    public BulletCreateContext()
    {
        ThingType = ThingType.Bullet;
    }
}

public class TileEffectCreateContext : ThingCreateContext
{
    public TileEffectCreateContext()
    {
        ThingType = ThingType.TileEffect;
    }
}
