using Battle.View.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;

// Destroyed and Id are shared by six contexts: slots 0 and 1 everywhere but the audio context, where the audio
// components come first. The Id markers stand in the order in which the contexts' "Id" indexes are registered.

namespace Battle.View.Base.Component
{
    /// <summary>Marks the entity for recycling and removal by its group's cleanup step.</summary>
    [ViewThing(0), ViewBuff(0), ViewHUD(0), ViewBattleState(0), ViewAudio(5), ViewSkill(0)]
    public sealed class DestroyedComponent : ViewComponent
    {
    }

    /// <summary>The logic id of what the entity shows, or a view-only id counted down from the top.</summary>
    [ViewThing(1), ViewBuff(1), ViewHUD(1), ViewBattleState(1), ViewAudio(6), ViewSkill(1)]
    public sealed class IdComponent : ViewComponent
    {
        [PrimaryEntityIndex]
        public ulong Value;
    }
}

namespace Battle.View.Base.Component.Physics
{
    /// <summary>Velocity in logic units; only debug drawing reads it.</summary>
    [ViewThing(2)]
    public sealed class VelocityComponent : ViewComponent
    {
        public FixedVector Value;
    }
}

namespace Battle.View.Base.Component.Transform
{
    /// <summary>The logic position of a thing.</summary>
    [ViewThing(3)]
    public sealed class PositionComponent : ViewComponent
    {
        public FixedVector Value;
    }

    /// <summary>The logic rotation of a thing.</summary>
    [ViewThing(4)]
    public sealed class RotationComponent : ViewComponent
    {
        public FixedQuaternion Value;
    }
}
