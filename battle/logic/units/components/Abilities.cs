using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Thing.Things.Component.Abilities;

// A thing's skills, charge count and effect immunities.

/// <summary>The thing's active skills, in cast-ability order.</summary>
[LogicThing(67)]
public sealed class CastAbilitiesComponent : LogicComponent
{
    public List<SkillConfData> Value = null!;
}

/// <summary>Charges of the ultimate skill.</summary>
[LogicThing(68)]
public sealed class CastChargeCountComponent : EncryptedIntRangeLogicComponent
{
}

/// <summary>The thing's skill is in its effecting phase.</summary>
[LogicThing(69)]
public sealed class CastEffectingComponent : LogicComponent
{
}

/// <summary>The thing's default skill (its normal attack).</summary>
[LogicThing(70)]
public sealed class DefaultCastAbilityComponent : LogicComponent
{
    public SkillConfData Value = null!;
}

/// <summary>Stack of default-skill replacements; the last entry is the default skill.</summary>
[LogicThing(71)]
public sealed class DefaultCastAbilityStackComponent : LogicComponent
{
    public List<DefaultCastAbilityContext> Value = null!;
}

/// <summary>The effect kinds the thing is immune to, with one holder count per bit.</summary>
[LogicThing(72)]
public sealed class EffectImmunityComponent : LogicComponent
{
    public EffectImmunityType ImmunityType;
    public List<int> ValueRefs = null!;
}

/// <summary>Results of the thing's last automatic cast attempt.</summary>
[LogicThing(73)]
public sealed class LastAutoCastResultsComponent : LogicComponent
{
    public List<SkillCastResult> Value = null!;
}

/// <summary>The thing's passive skills.</summary>
[LogicThing(74)]
public sealed class PassiveAbilitiesComponent : LogicComponent
{
    public List<SkillConfData> Value = null!;
}

/// <summary>The thing's ultimate skill.</summary>
[LogicThing(75)]
public sealed class UltimateAbilityComponent : LogicComponent
{
    public SkillConfData Value = null!;
}

/// <summary>One entry of the default-skill stack: the replacement's own id and the skill it makes the default.</summary>
public sealed class DefaultCastAbilityContext
{
    /// <summary>Drawn from the battle's id sequence; the revert of a replacement removes the entry with its id.</summary>
    public ulong StackId;

    public SkillConfData CastAbility = null!;
}
