using Battle.Com.Context.Create;
using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component;

// Deployment, device and general marks, the creation context and skill experience of a thing.

/// <summary>Deployment cost the player gains when this monster dies.</summary>
[LogicThing(117)]
public sealed class DeploymentCostIncreaseComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>1 when a new device of this kind displaces the other devices on its tile.</summary>
[LogicThing(118)]
public sealed class DeviceMutexComponent : LogicComponent
{
    public int Value;
}

/// <summary>The general id of a general.</summary>
[LogicThing(119)]
public sealed class GeneralIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>Power level of a general.</summary>
[LogicThing(120)]
public sealed class GeneralPowerLevelComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>The thing cannot be a skill's target.</summary>
[LogicThing(121)]
public sealed class ImmutableComponent : LogicComponent
{
}

/// <summary>The thing acts by itself.</summary>
[LogicThing(122)]
public sealed class IntelligentComponent : LogicComponent
{
}

/// <summary>Skill entities that already counted as an attack of this creature, and as a hurt of it.</summary>
[LogicThing(195)]
public sealed class SkillExperienceComponent : LogicComponent
{
    public HashSet<ulong> Cast = null!;
    public HashSet<ulong> BeHit = null!;
}

/// <summary>The context the thing was created from.</summary>
[LogicThing(196)]
public sealed class ThingCreateContextComponent : LogicComponent
{
    public ThingCreateContext Value = null!;
}

/// <summary>The monster was summoned by the level's timeline.</summary>
[LogicThing(197)]
public sealed class TimelineMonsterComponent : LogicComponent
{
}
