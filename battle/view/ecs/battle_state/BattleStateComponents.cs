using Battle.Com.Context.Fields;
using Battle.View.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;
using AuthoredLevelData = Quarn.LevelEditor.Runtime.LevelData;

// The battle as the view shows it: its end, time scale and pause, the deployment cost, the field, path hints and
// the playback speeds of scaled objects. Slots 0 and 1 are the shared Destroyed and Id.

namespace Battle.View.BattleState.Component
{
    /// <summary>The battle has ended; no further message is drained once it is set.</summary>
    [ViewBattleState(2), Unique]
    public sealed class BattleEndedComponent : ViewComponent
    {
    }

    /// <summary>Engine time at which the battle ended.</summary>
    [ViewBattleState(3), Unique]
    public sealed class BattleEndTimeComponent : ViewComponent
    {
        public float Value;
    }

    /// <summary>The view's after-battle reset has run.</summary>
    [ViewBattleState(4), Unique]
    public sealed class BattleResetComponent : ViewComponent
    {
    }

    /// <summary>The deployment cost available to the player, masked in memory.</summary>
    [ViewBattleState(5)]
    public sealed class DeploymentCostAvailableComponent : EncryptedFixedPointValueViewComponent
    {
    }

    /// <summary>Id of the thing from which a deployment-cost fly effect starts.</summary>
    [ViewBattleState(6)]
    public sealed class DeploymentCostEffectComponent : ViewComponent
    {
        public ulong TargetId;
    }

    /// <summary>The flying deployment-cost effect object.</summary>
    [ViewBattleState(7)]
    public sealed class DeploymentCostEffectViewComponent : ViewComponent
    {
        public GameObject Value = null!;
    }

    /// <summary>The battlefield's level data and tile grid, from the field creation message.</summary>
    [ViewBattleState(8)]
    public sealed class FieldDataComponent : ViewComponent
    {
        public AuthoredLevelData LevelData = null!;

        public LevelTileInfo TileInfo = null!;
    }

    /// <summary>For each paused or time-scaled scene object, its playback speeds before any scaling.</summary>
    [ViewBattleState(9), Unique]
    public sealed class GameObjectSnapshotsComponent : ViewComponent
    {
        public Dictionary<GameObject, GameObjectSnapshot> Value = new();
    }

    /// <summary>Set on the time-scale entity while the time scale is not above 0.</summary>
    [ViewBattleState(16), Unique]
    public sealed class PausedComponent : ViewComponent
    {
    }

    /// <summary>Where the last card was placed.</summary>
    [ViewBattleState(17)]
    public sealed class PlaceCardPositionComponent : ViewComponent
    {
        public FixedVector Position { get; set; }
    }

    /// <summary>The id of the selected general, masked in memory.</summary>
    [ViewBattleState(18)]
    public sealed class SelectGeneralIdComponent : EncryptedIntValueViewComponent
    {
    }

    /// <summary>The battle's time scale from the logic; 0 pauses the view.</summary>
    [ViewBattleState(19), Unique]
    public sealed class TimeScaleComponent : ViewComponent
    {
        public FixedPoint Scale;
    }

    /// <summary>Id of the tween of a fly effect or path hint.</summary>
    [ViewBattleState(20)]
    public sealed class TweenComponent : ViewComponent
    {
        public ulong Value;
    }
}

namespace Battle.View.BattleState.Component.PathHints
{
    /// <summary>Asset path of a path hint.</summary>
    [ViewBattleState(10)]
    public sealed class PathHintAssetPathComponent : ViewComponent
    {
        public string Value = null!;
    }

    /// <summary>Engine time at which the path hint was requested.</summary>
    [ViewBattleState(11)]
    public sealed class PathHintCreateTimeComponent : ViewComponent
    {
        public float Value;
    }

    /// <summary>Delay before the path hint is launched, in milliseconds.</summary>
    [ViewBattleState(12)]
    public sealed class PathHintDelayTimeComponent : ViewComponent
    {
        public float Value;
    }

    /// <summary>The path hint has been spawned and started.</summary>
    [ViewBattleState(13)]
    public sealed class PathHintLaunchedComponent : ViewComponent
    {
    }

    /// <summary>The points along which the path hint moves.</summary>
    [ViewBattleState(14)]
    public sealed class PathHintPointsComponent : ViewComponent
    {
        public List<FixedVector> Value = null!;
    }
}

namespace Battle.View.BattleState.Component
{
    /// <summary>The moving path-hint object.</summary>
    [ViewBattleState(15)]
    public sealed class PathHintViewComponent : ViewComponent
    {
        public GameObject Value = null!;
    }
}
