namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>The 34 effect kinds; each names one parameter class.</summary>
public enum EffectType
{
    PropertiesOperation = 1,
    AddBuff = 2,
    ReplaceDefaultCastAbility = 3,
    Cast = 4,
    AddDeploymentCost = 5,
    Rigid = 6,
    Stealth = 7,
    AddDeviceCard = 8,
    SummonDevice = 9,
    Push = 10,
    Pull = 11,
    ModifySkillData = 12,
    AddReboundAbility = 13,
    LifeStealOnAttack = 14,
    ReplaceIdleMotion = 15,
    AddSkillEffect = 16,
    Ridicule = 17,
    Stun = 18,
    Palsy = 19,
    Frozen = 20,
    Disarm = 21,
    Silence = 22,
    Entangled = 23,
    ClearEffect = 24,
    AddHarmReductionAbility = 25,
    AddHarmAbsorptionAbility = 26,
    SummonMonster = 27,
    SplashDamage = 28,
    AntiStealth = 29,
    Suppress = 30,
    EffectImmunity = 31,
    AddReplyBeforeDeadAbility = 32,
    AddInvincibleBeforeDeadAbility = 33,
    Slay = 34,
}

/// <summary>What the follow-up of a broken shield does.</summary>
public enum EffectSubsequentType
{
    None = 0,
    AddEffect = 1,
    CalcByHarmAbsorption = 2,
}

/// <summary>Statuses an effect immunity covers; Minimum and Maximum bound the bits, All is every status bit.</summary>
[Flags]
public enum EffectImmunityType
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
    Pull = 2048,
    Push = 4096,
    Maximum = 8192,
    All = 8191,
}

/// <summary>Kinds of losses a clear effect removes; Minimum and Maximum bound the bits.</summary>
[Flags]
public enum EffectClearLossesType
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
    Maximum = 1024,
}

/// <summary>Which buff effect items a clear effect considers.</summary>
[Flags]
public enum EffectClearType
{
    None = 0,
    Gains = 1,
    Losses = 2,
}

/// <summary>Source kinds of the losses an ability acts on.</summary>
[Flags]
public enum EffectOperationSource
{
    None = 0,
    Minimum = 1,
    Skill = 1,
    Buff = 2,
    All = 3,
    Maximum = 4,
}

/// <summary>The harmful status a property operation counts as.</summary>
public enum EffectPropertyOperationType
{
    None = 0,
    Bleeding = 1,
    Poisoning = 2,
    Burning = 4,
    Corroding = 8,
    Slowing = 16,
}

/// <summary>How a value changes a property.</summary>
public enum EffectTargetPropertyOpType
{
    Add = 1,
    Minus = 2,
    Multiply = 3,
    Divide = 4,
}

/// <summary>Where the entries of an add-skill-effect go in an active skill.</summary>
public enum EffectASEStageType
{
    All = 0,
    Specified = 1,
}

/// <summary>Which judges of a stage receive the entries of an add-skill-effect.</summary>
public enum EffectASEJudgeSlotType
{
    All = 0,
    SpecifiedIndex = 1,
}
