namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Which of a unit's skills is meant; used as a flag set by effect and buff definitions.</summary>
[Flags]
public enum SkillType
{
    None = 0,
    Default = 1,
    Ultimate = 2,
}

/// <summary>Aim of a directional skill.</summary>
public enum SkillDirectionalType
{
    ToThing = 0,
    ToGround = 1,
}

/// <summary>How a unit's anger recovers when the skill is its ultimate skill.</summary>
public enum SkillAngerRecoverMode
{
    None = 0,
    ByTimeEscape = 1,
    ByAttack = 2,
    ByHit = 3,
}

/// <summary>How the targets of an effect entry are gathered.</summary>
public enum SkillJudgeType
{
    None = -1,
    All = 0,
    Single = 1,
    Range = 2,
}

/// <summary>The three timeline segments of an active skill.</summary>
public enum SkillStageType
{
    Start = 0,
    Continuous = 1,
    End = 2,
}

/// <summary>Where a summoned device is placed.</summary>
public enum DeviceCallType
{
    CallCenter = 1,
    CallRandom = 2,
    CallTargetTile = 3,
}

/// <summary>Camps a target may belong to.</summary>
[Flags]
public enum SkillTargetSelectCampType
{
    None = 0,
    Self = 1,
    Enemy = 2,
    Friend = 4,
}

/// <summary>Careers a target may have; career number k is bit k.</summary>
[Flags]
public enum SkillTargetSelectCareerType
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

/// <summary>Orderings of the chosen targets.</summary>
[Flags]
public enum SkillTargetSelectPreferType
{
    None = 0,
    Nearby = 1,
    LessHealthPoint = 2,
    AirThenGround = 4,
    LastCreated = 8,
    LossesStatus = 16,
    LessHealthPercent = 32,
    MoreHealthPoint = 64,
    MoreHealthPercent = 128,
    MorePhysicsDefend = 256,
    LessPhysicsDefend = 512,
    MoreAttackValue = 1024,
    LessAngerValue = 2048,
    Random = 4096,
    Career = 8192,
}

/// <summary>Harmful statuses looked at by the loss-status ordering; Minimum and Maximum bound the status bits.</summary>
[Flags]
public enum SkillTargetLossesStatusType
{
    None = 0,
    Minimum = 1,
    Stun = 1,
    Palsy = 2,
    Frozen = 4,
    Disarm = 8,
    Silence = 16,
    Entangled = 32,
    Bleeding = 64,
    Poisoning = 128,
    Burning = 256,
    Corroding = 512,
    Slowing = 1024,
    Maximum = 2048,
}

/// <summary>Things left out of (or, for boxes, let into) a selection.</summary>
[Flags]
public enum SkillSelectFilterType
{
    None = 0,
    ExcludeFullHP = 1,
    ExcludeAir = 2,
    ExcludeGround = 4,
    ExcludeTileLand = 8,
    ExcludeTileTower = 16,
    IncludeBox = 32,
    Stealth = 1048576,
}

/// <summary>Shape of a skill range.</summary>
public enum SkillCastRangeType
{
    None = 0,
    Rectangle = 1,
    Sector = 2,
}

/// <summary>Which things a passive effect entry concerns.</summary>
public enum PassiveSkillOccasionType
{
    OnCreate = 0,
    OnJoinGroup = 1,
}
