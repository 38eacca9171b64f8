using Battle.Com.Context.Create;
using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component;

// The unit marks, the deployment mark, the creation context and skill experience of a thing.

/// <summary>Deployment cost the player gains when this monster dies.</summary>
[LogicThing(117)]
public sealed class DeploymentCostIncreaseComponent : EncryptedIntValueLogicComponent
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
