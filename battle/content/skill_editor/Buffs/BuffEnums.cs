namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>Trigger conditions of a buff layer; the battle walks the bits from Minimum while below Maximum.</summary>
[Flags]
public enum BuffTriggerType
{
    None = 0,
    Minimum = 1,
    WhenAdded = 1,
    Interval = 2,
    Probability = 4,
    Judge = 8,
    Hurt = 16,
    Cast = 32,
    Kill = 64,
    Assist = 128,
    KillOrAssist = 256,
    BlockThings = 512,
    PropertyReduceRate = 1024,
    PropertyLessThanRate = 2048,
    Dead = 4096,
    Maximum = 8192,
}

/// <summary>End conditions of a buff; any one of them ends it.</summary>
[Flags]
public enum BuffTerminateType
{
    None = 0,
    Minimum = 1,
    Duration = 1,
    Judge = 2,
    CasterDestroyed = 4,
    CastEnded = 8,
    Hurt = 16,
    BlockThingsReduce = 32,
    HarmAbsorptionExhausted = 64,
    Maximum = 128,
}

/// <summary>How trigger conditions combine; stored and copied only.</summary>
public enum BuffOpType
{
    And = 0,
    Or = 1,
}

/// <summary>Whose cast ends a buff with the cast-ended condition.</summary>
public enum BuffTargetType
{
    Owner = 0,
    Caster = 1,
}

/// <summary>Whether a buff effect counts as a gain or a loss for clearing effects.</summary>
public enum BuffEffectGainOrLossType
{
    None = 0,
    Gains = 1,
    Losses = 2,
}

/// <summary>Where on the owner's model a visual is attached.</summary>
public enum BuffEffectBindPoint
{
    Bottom = 0,
    Center = 1,
    Top = 2,
}
