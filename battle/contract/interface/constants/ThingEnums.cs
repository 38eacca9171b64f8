namespace Battle.Com.Constants;

public enum ThingType
{
    Unknown = 0,
    Card = 1,
    General = 2,
    Monster = 3,
    Bullet = 4,
    Device = 5,
    TileEffect = 6,
}

[Flags]
public enum ThingFlag
{
    None = 0,
    Static = 1,
    Dynamic = 2,
}

[Flags]
public enum ThingMoveType
{
    None = 0,
    Land = 1,
    Air = 2,
}

public enum ThingStrategyType
{
    None = 0,
    MoveFirst = 1,
    AttackFirstUntilTargetOutOfRange = 2,
    AttackFirstButChangeWhenMeetMoreSuitableTarget = 3,
}

public enum ThingOutOfControlType
{
    None = 0,
    Rigid = 1,
    Stun = 2,
    Frozen = 3,
    Suppress = 4,
}

public enum ThingCastAttributeType
{
    None = 0,
    Physics = 1,
    Magic = 2,
}

public enum ThingCastRangeType
{
    None = 0,
    Melee = 1,
    Ranged = 2,
}

/// <summary>Careers of generals as bits; bit 0 carries no career, so Career01 is 2.</summary>
[Flags]
public enum GeneralCareerType
{
    None = 0,
    Career01 = 2,
    Career02 = 4,
    Career03 = 8,
    Career04 = 16,
    Career05 = 32,
    Career06 = 64,
    Career07 = 128,
}

public enum MonsterType
{
    None = 0,
    Ordinary = 1,
    Elite = 2,
    Boss = 3,
}

public enum CardType
{
    General = 1,
    Device = 2,
}

public enum DeviceType
{
    GroundTile = 1,
    Gear = 2,
    Machine = 3,
    General = 4,
    SkillEffect = 5,
}

public enum DeviceMachineType
{
    None = 0,
    Box = 1,
}

public enum PropertiesOperationSource
{
    None = 0,
    Skill = 1,
    Buff = 2,
}

public enum EffectSource
{
    Undefined = 0,
    Skill = 1,
    PassiveSkill = 2,
    Buff = 3,
}

public enum MotionDef
{
    Idle = 0,
    Run = 1,
    Dead = 2,
    Appear = 3,
    Stun = 4,
    Suppress = 5,
}

public enum HurtMotionDef
{
    Flow = 0,
    Spasticity = 1,
}

public enum ForceSource
{
    KineticFriction = 0,
    External = 1,
}

public enum SkillDorviEventType
{
    Judge = 0,
    Shoot = 1,
}

public enum ShootReferenceType
{
    Owner = 0,
    Target = 1,
}

public enum BulletMoveType
{
    SpecifiedTrack = 0,
    SimulatePhysics = 1,
}
