using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Core.ObjectPools;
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

    // Marked as the context's own so that a pooled monster context, refilled in place, can be told from a new one.
    // Device, general and effect-summoned contexts may be given a record from elsewhere; none of those is pooled.
    [PoolOwned]
    public CombatValues CombatValues;

    /// <summary>A context with a new record of its own.</summary>
    public CreatureCreateContext() : this(new CombatValues())
    {
    }

    /// <summary>
    /// A context that starts with <paramref name="combatValues"/>: the creator of a general or device has its record
    /// before it makes the context, which then makes no record of its own only for the creator to replace it.
    /// </summary>
    protected CreatureCreateContext(CombatValues combatValues)
    {
        ArgumentNullException.ThrowIfNull(combatValues);
        CombatValues = combatValues;
    }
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

    /// <summary>A general's context holding <paramref name="combatValues"/> (see <see cref="CreatureCreateContext(CombatValues)"/>).</summary>
    public GeneralCreateContext(CombatValues combatValues) : base(combatValues)
    {
        ThingType = ThingType.General;
    }
}

public class MonsterCreateContext : CreatureCreateContext
{
    public int MonsterId;
    public int MonsterLevel;
    public LevelTimelinePathOffsetType OffsetType;

    // What a new context holds, for Clear; never handed out.
    private static readonly MonsterCreateContext New = new();

    public MonsterCreateContext()
    {
        ThingType = ThingType.Monster;
    }

    /// <summary>
    /// Makes this context hold <paramref name="source"/>'s values, its combat values copied into this context's own
    /// record (all of them, the anger maximum too), and returns it.
    /// </summary>
    public MonsterCreateContext CopyFrom(MonsterCreateContext source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Id = source.Id;
        Flag = source.Flag;
        Position = source.Position;
        Rotation = source.Rotation;
        ThingType = source.ThingType;
        Name = source.Name;
        CampFlag = source.CampFlag;
        CombatValues.CopyAllFrom(source.CombatValues);
        MonsterId = source.MonsterId;
        MonsterLevel = source.MonsterLevel;
        OffsetType = source.OffsetType;
        return this;
    }

    /// <summary>Gives this context, and its own combat values, the values of a new one.</summary>
    public void Clear() => CopyFrom(New);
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

    /// <summary>A device's context holding <paramref name="combatValues"/> (see <see cref="CreatureCreateContext(CombatValues)"/>).</summary>
    public DeviceCreateContext(CombatValues combatValues) : base(combatValues)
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
