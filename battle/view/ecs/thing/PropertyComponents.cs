using Battle.Com.Constants;
using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;

// A thing's properties and kind flags, and its stun effect.

namespace Battle.View.Thing.Component.OutOfControls
{
    /// <summary>Id of the decoration entity that shows the stun effect.</summary>
    [ViewThing(47)]
    public sealed class StunEffectDecorationComponent : ViewComponent
    {
        public ulong Value;
    }
}

namespace Battle.View.Thing.Component.Properties
{
    /// <summary>The camp of the thing.</summary>
    [ViewThing(48)]
    public sealed class CampFlagComponent : ViewComponent
    {
        [EntityIndex]
        public CampFlag Value;
    }

    /// <summary>The career of a general.</summary>
    [ViewThing(49)]
    public sealed class CareerComponent : ViewComponent
    {
        [EntityIndex]
        public int Value;
    }

    /// <summary>The general configuration id of a general.</summary>
    [ViewThing(50)]
    public sealed class GeneralIdComponent : ViewComponent
    {
        [PrimaryEntityIndex]
        public int Value;
    }

    /// <summary>Current and maximum health at creation; the second field keeps the spelling its readers use.</summary>
    [ViewThing(51)]
    public sealed class HealthPointComponent : ViewComponent
    {
        public int Current;

        public int Maximun;
    }
}

namespace Battle.View.Thing.Component.ThingTypes
{
    [ViewThing(59)]
    public sealed class BulletComponent : ViewComponent
    {
    }

    [ViewThing(60)]
    public sealed class DeviceComponent : ViewComponent
    {
    }

    [ViewThing(61)]
    public sealed class GeneralComponent : ViewComponent
    {
    }

    [ViewThing(62)]
    public sealed class MonsterComponent : ViewComponent
    {
    }

    /// <summary>The rank of a monster.</summary>
    [ViewThing(63)]
    public sealed class MonsterTypeComponent : ViewComponent
    {
        public MonsterType Value;
    }
}
