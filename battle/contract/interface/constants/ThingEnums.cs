namespace Battle.Com.Constants;

/// <summary>What a battle entity is; messages and requests carry it with the entity id.</summary>
public enum ThingType
{
    /// <summary>Not set.</summary>
    Unknown = 0,
    /// <summary>A card of the deck, before it is placed.</summary>
    Card = 1,
    /// <summary>A placed general.</summary>
    General = 2,
    /// <summary>A monster of the level.</summary>
    Monster = 3,
    /// <summary>A shot in flight.</summary>
    Bullet = 4,
    /// <summary>A placed battle device.</summary>
    Device = 5,
    /// <summary>An effect lying on a tile.</summary>
    TileEffect = 6,
}

/// <summary>How the physics world moves a thing (bit set).</summary>
[Flags]
public enum ThingFlag
{
    /// <summary>Neither.</summary>
    None = 0,
    /// <summary>A body that never moves.</summary>
    Static = 1,
    /// <summary>A body the physics world moves.</summary>
    Dynamic = 2,
}

/// <summary>Where a thing moves (bit set); decides its collision category.</summary>
[Flags]
public enum ThingMoveType
{
    /// <summary>No move layer: collides with everything.</summary>
    None = 0,
    /// <summary>Moves on the ground.</summary>
    Land = 1,
    /// <summary>Flies.</summary>
    Air = 2,
}

/// <summary>The behaviour strategy of a unit; names its behaviour tree.</summary>
public enum ThingStrategyType
{
    /// <summary>No strategy.</summary>
    None = 0,
    /// <summary>Walks its path first and fights what blocks it.</summary>
    MoveFirst = 1,
    /// <summary>Attacks first and keeps its target until the target leaves its range.</summary>
    AttackFirstUntilTargetOutOfRange = 2,
    /// <summary>Attacks first and changes to a more suitable target when one comes.</summary>
    AttackFirstButChangeWhenMeetMoreSuitableTarget = 3,
}

/// <summary>The control effect that holds a unit out of its own control.</summary>
public enum ThingOutOfControlType
{
    /// <summary>Under its own control.</summary>
    None = 0,
    /// <summary>Rigid: held in place for a short time.</summary>
    Rigid = 1,
    /// <summary>Stunned.</summary>
    Stun = 2,
    /// <summary>Frozen.</summary>
    Frozen = 3,
    /// <summary>Suppressed.</summary>
    Suppress = 4,
}

/// <summary>The damage kind of a unit's attacks.</summary>
public enum ThingCastAttributeType
{
    /// <summary>Not set.</summary>
    None = 0,
    /// <summary>Physical attacks.</summary>
    Physics = 1,
    /// <summary>Magic attacks.</summary>
    Magic = 2,
}

/// <summary>The reach of a unit's attacks.</summary>
public enum ThingCastRangeType
{
    /// <summary>Not set.</summary>
    None = 0,
    /// <summary>Close combat.</summary>
    Melee = 1,
    /// <summary>Attacks from a distance.</summary>
    Ranged = 2,
}

/// <summary>Careers of generals as bits; bit 0 carries no career, so Career01 is 2.</summary>
[Flags]
public enum GeneralCareerType
{
    /// <summary>No career.</summary>
    None = 0,
    /// <summary>Career 1.</summary>
    Career01 = 2,
    /// <summary>Career 2.</summary>
    Career02 = 4,
    /// <summary>Career 3.</summary>
    Career03 = 8,
    /// <summary>Career 4.</summary>
    Career04 = 16,
    /// <summary>Career 5.</summary>
    Career05 = 32,
    /// <summary>Career 6.</summary>
    Career06 = 64,
    /// <summary>Career 7.</summary>
    Career07 = 128,
}

/// <summary>The rank of a monster.</summary>
public enum MonsterType
{
    /// <summary>Not set.</summary>
    None = 0,
    /// <summary>An ordinary monster.</summary>
    Ordinary = 1,
    /// <summary>An elite monster.</summary>
    Elite = 2,
    /// <summary>A boss.</summary>
    Boss = 3,
}

/// <summary>What a deck card places.</summary>
public enum CardType
{
    /// <summary>A general.</summary>
    General = 1,
    /// <summary>A battle device.</summary>
    Device = 2,
}

/// <summary>The kind of a battle device.</summary>
public enum DeviceType
{
    /// <summary>Lies on a tile.</summary>
    GroundTile = 1,
    /// <summary>A gear.</summary>
    Gear = 2,
    /// <summary>A machine (see DeviceMachineType).</summary>
    Machine = 3,
    /// <summary>Acts as a general.</summary>
    General = 4,
    /// <summary>Carries a skill effect.</summary>
    SkillEffect = 5,
}

/// <summary>The kind of a machine device.</summary>
public enum DeviceMachineType
{
    /// <summary>Not a machine.</summary>
    None = 0,
    /// <summary>A box.</summary>
    Box = 1,
}

/// <summary>What changed a combat value.</summary>
public enum PropertiesOperationSource
{
    /// <summary>Not set.</summary>
    None = 0,
    /// <summary>A skill.</summary>
    Skill = 1,
    /// <summary>A buff.</summary>
    Buff = 2,
}

/// <summary>What applied an effect.</summary>
public enum EffectSource
{
    /// <summary>Not set.</summary>
    Undefined = 0,
    /// <summary>An active skill.</summary>
    Skill = 1,
    /// <summary>A passive skill.</summary>
    PassiveSkill = 2,
    /// <summary>A buff.</summary>
    Buff = 3,
}

/// <summary>The body motions the view plays for a unit.</summary>
public enum MotionDef
{
    /// <summary>Standing.</summary>
    Idle = 0,
    /// <summary>Moving.</summary>
    Run = 1,
    /// <summary>Dying.</summary>
    Dead = 2,
    /// <summary>Entering the battlefield.</summary>
    Appear = 3,
    /// <summary>Stunned.</summary>
    Stun = 4,
    /// <summary>Suppressed.</summary>
    Suppress = 5,
}

/// <summary>How a unit shows a hit.</summary>
public enum HurtMotionDef
{
    /// <summary>The hit plays over the current motion.</summary>
    Flow = 0,
    /// <summary>The unit stiffens for the hit.</summary>
    Spasticity = 1,
}

/// <summary>Where a force on a unit comes from.</summary>
public enum ForceSource
{
    /// <summary>The ground's friction.</summary>
    KineticFriction = 0,
    /// <summary>An effect: a push or a pull.</summary>
    External = 1,
}

/// <summary>The kinds of event in a skill sequence's timing data.</summary>
public enum SkillDorviEventType
{
    /// <summary>A hit test.</summary>
    Judge = 0,
    /// <summary>A shot.</summary>
    Shoot = 1,
}

/// <summary>What a shot's offset is measured from.</summary>
public enum ShootReferenceType
{
    /// <summary>The caster.</summary>
    Owner = 0,
    /// <summary>The target.</summary>
    Target = 1,
}

/// <summary>How a bullet moves.</summary>
public enum BulletMoveType
{
    /// <summary>Along its track sequence.</summary>
    SpecifiedTrack = 0,
    /// <summary>At its speed, under gravity.</summary>
    SimulatePhysics = 1,
}
