/*
 * Shows two kinds of short-lived scene objects, path hints and deployment-cost effects, by moving
 * them with tween sequences. ShowPathHintSystem polls its group every frame, because a hint may
 * have to wait; ShowDeploymentCostEffectSystem reacts when a request is added. In both, the tween
 * id and the view object are stored on the entity, and the last step of the sequence only sets
 * isDestroyed. ClearBattleStateEntitySystem later passes such an entity to RecycleView, which uses
 * the stored id and view to kill the sequence and release the object.
 */
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.BattleState.System.TimeScale;
using Battle.View.Constants;
using nLoom.Core.SpawnPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;
using RunaEngine.UI;

namespace Battle.View.BattleState;

/// <summary>
/// Launches each path hint once its delay has passed in engine time: the hint object is spawned at the first
/// point and moved along the others at the configured speed, then its entity is marked destroyed. The move does
/// not follow the battle's time scale.
/// </summary>
public sealed class ShowPathHintSystem : ViewExecuteSystem
{
    private readonly Group<ViewBattleStateEntity> _hints;

    public ShowPathHintSystem(ViewContexts contexts)
        : base(contexts)
    {
        // The delay is not part of the match, so a hint without one is picked up too.
        // PathHintLaunched takes a hint out of the group, which is what keeps it from being
        // launched twice.
        _hints = contexts.viewBattleState.GetGroup(ViewBattleStateMatcher.AllOf(
                ViewBattleStateMatcher.PathHintAssetPath,
                ViewBattleStateMatcher.PathHintPoints,
                ViewBattleStateMatcher.PathHintCreateTime)
            .NoneOf(ViewBattleStateMatcher.PathHintLaunched));
    }

    public override void Execute()
    {
        if (_hints.count == 0)
        {
            return;
        }

        foreach (ViewBattleStateEntity hint in _hints.GetEntities())
        {
            // The delay is in milliseconds and the clock in seconds: with a create time of 10 and
            // a delay of 1500, the hint waits until GameTime reaches 11.5. Without a delay it does
            // not wait.
            if (hint.hasPathHintDelayTime && Time.GameTime - hint.pathHintCreateTime.Value < hint.pathHintDelayTime.Value / 1000f)
            {
                continue;
            }

            List<FixedVector> points = hint.pathHintPoints.Value;
            // Launch reads points[0] unconditionally, so an empty list must not reach it.
            if (points.Count < 1)
            {
                continue;
            }

            Launch(hint, points);
        }
    }

    private void Launch(ViewBattleStateEntity hint, List<FixedVector> points)
    {
        ISpawnPools pools = BattleStateExtensions.SpawnPools(Contexts);
        string path = hint.pathHintAssetPath.Value;
        // An unknown path and a failed spawn both end as null here. RecycleView looks up the pool
        // by the same path, so the path must stay on the entity while the view is out.
        GameObject? view = pools[path]?.Spawn();
        if (view == null)
        {
            LogError(LogTagDef.StateLogTag, "Path hint spawn failed: {0}", path);
            // Without this mark the hint would stay in the group and be tried again every frame.
            hint.isDestroyed = true;
            return;
        }

        // Hidden until it is placed and its sequence is set up, so it does not show at the place
        // it was spawned.
        view.SetActive(false);
        view.Transform.SetParent(GameObjectRoots.GetRoot(TimeScaleRoots.ObjectsRootName).Transform, false);
        Vector3 previous = points[0].ToRunaVector3();
        // Set after the parenting: SetParent with false keeps the local position, so a world
        // position set earlier would shift with the new parent.
        view.Transform.Position = previous;

        ulong id = Contexts.GetIndependentId();
        hint.AddTween(id);
        float speed = ViewConfigs.PathHintMoveSpeed;
        var sequence = new Sequence { Id = id, Target = view.Transform };
        for (int i = 1; i < points.Count; i++)
        {
            Vector3 point = points[i].ToRunaVector3();
            // Time is distance over speed, so with linear easing the pace is the same on long and
            // short legs: at speed 2, points 3 and then 4 units apart take 1.5 and 2 seconds. A
            // hint with a single point gets no legs, only the callback.
            Tween move = TransformTweens.MoveTo(view.Transform, point, Vector3.Distance(previous, point) / speed);
            move.Ease = Ease.Linear;
            sequence.Append(move);
            previous = point;
        }

        sequence.AppendCallback(() => hint.isDestroyed = true);
        Tweens.Play(sequence);

        hint.AddPathHintView(view);
        view.SetActive(true);
        hint.isPathHintLaunched = true;
    }
}

/// <summary>
/// Flies a deployment-cost effect from a unit on the field to its place in the battle interface: a copy of the
/// effect prototype rises a little, then moves to the interface object, then its entity is marked destroyed.
/// A request that cannot be shown is marked destroyed at once.
/// </summary>
public sealed class ShowDeploymentCostEffectSystem : ViewReactiveSystem<ViewBattleStateEntity>, ITearDownSystem
{
    /// <summary>
    /// An offset in the canvas's local space, added to the start point, not a position to move to:
    /// a start of (100, 50) rises to (100, 50.03).
    /// </summary>
    public static readonly Vector2 Step1Destination = new(0, 0.03f);
    public const float Step1Duration = 0.2f;

    private GameObject? _deploymentCostEffectPrototype;

    public ShowDeploymentCostEffectSystem(ViewContexts contexts)
        : base(contexts, contexts.viewBattleState)
    {
    }

    protected override Collector<ViewBattleStateEntity> GetTrigger(Context<ViewBattleStateEntity> context) =>
        context.CreateCollector(ViewBattleStateMatcher.DeploymentCostEffect);

    protected override bool Filter(ViewBattleStateEntity entity) => entity.hasDeploymentCostEffect;

    protected override void OnExecute(List<ViewBattleStateEntity> entities)
    {
        foreach (ViewBattleStateEntity entity in entities)
        {
            if (!Show(entity))
            {
                entity.isDestroyed = true;
            }
        }
    }

    public void TearDown()
    {
        if (_deploymentCostEffectPrototype != null)
        {
            EngineObject.Destroy(_deploymentCostEffectPrototype);
        }

        _deploymentCostEffectPrototype = null;
    }

    private bool Show(ViewBattleStateEntity entity)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(entity.deploymentCostEffect.TargetId);
        if (thing is null || !thing.hasPosition)
        {
            return false;
        }

        BattleViewConfigs configs = ViewConfigs;
        string? uiPath = configs.DeploymentCostEffectDestinationUIPath;
        GameObject? destination = string.IsNullOrEmpty(uiPath) ? null : GameObject.Find(uiPath);
        if (destination == null)
        {
            LogError(LogTagDef.SkillLogTag, "Deployment cost effect ui object not found: {0}", uiPath);
            return false;
        }

        Camera? sceneCamera = Contexts.GetBattleContext().SceneCamera;
        Camera? uiCamera = destination.GetComponentInParent<Camera>(true);
        Canvas? canvas = destination.GetComponentInParent<Canvas>(true);
        if (sceneCamera == null || uiCamera == null || canvas == null || canvas.Transform is not RectTransform canvasRect)
        {
            return false;
        }

        // The avatar's centre when it shows one, else its logic position.
        Vector3 origin = thing.hasAvatarView && thing.avatarView.Container != null
            ? thing.avatarView.Container.Transform.Position
            : thing.position.Value.ToRunaVector3();
        // World to screen goes through the scene camera, screen to canvas through the interface
        // camera. The destination below uses the interface camera for both steps, so start and end
        // land in the same canvas space and can be tweened between.
        Vector2 startScreen = RectTransformUtility.WorldToScreenPoint(sceneCamera, origin + AvatarBindPoint.GetBindPoint(configs, AvatarBindPointType.Center));
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, startScreen, uiCamera, out Vector2 start))
        {
            LogError(LogTagDef.StateLogTag, "Screen point convert failed: {0}", startScreen);
            return false;
        }

        Vector2 endScreen = RectTransformUtility.WorldToScreenPoint(uiCamera, destination.Transform.Position);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, endScreen, uiCamera, out Vector2 end))
        {
            LogError(LogTagDef.StateLogTag, "Screen point convert failed: {0}", endScreen);
            return false;
        }

        // Fetched last, so a request that fails a check above spawns nothing.
        GameObject? prototype = Prototype(configs);
        if (prototype == null)
        {
            return false;
        }

        GameObject view = EngineObject.Instantiate(prototype);
        view.Transform.SetParent(canvas.Transform, false);
        view.Transform.LocalPosition = new Vector3(start.X, start.Y, 0);
        // The copy inherits the prototype's inactive state, so it has to be switched on, after it
        // is placed.
        view.SetActive(true);

        ulong id = Contexts.GetIndependentId();
        entity.AddTween(id);
        Vector2 rise = start + Step1Destination;
        Tween step1 = TransformTweens.LocalMoveTo(view.Transform, new Vector3(rise.X, rise.Y, 0), Step1Duration);
        Tween step2 = TransformTweens.LocalMoveTo(view.Transform, new Vector3(end.X, end.Y, 0), configs.DeploymentCostEffectMoveDuration);
        step2.Ease = Ease.InQuad;
        var sequence = new Sequence { Id = id, Target = view.Transform };
        sequence.Append(step1).Append(step2).AppendCallback(() => entity.isDestroyed = true);
        Tweens.Play(sequence);
        entity.AddDeploymentCostEffectView(view);
        return true;
    }

    /// <summary>The effect every flight copies: spawned once per battle, kept inactive, spawned again when it was destroyed.</summary>
    private GameObject? Prototype(BattleViewConfigs configs)
    {
        if (_deploymentCostEffectPrototype != null)
        {
            return _deploymentCostEffectPrototype;
        }

        string? path = configs.DeploymentCostEffectPath;
        // A missing pool or a failed spawn gives null; nothing is cached then, so the next request
        // tries again. Missing SpawnPools throw instead.
        GameObject? prototype = string.IsNullOrEmpty(path) ? null : BattleStateExtensions.SpawnPools(Contexts)[path]?.Spawn();
        if (prototype == null)
        {
            LogError(LogTagDef.StateLogTag, "Deployment cost effect spawn failed: {0}", path);
            return null;
        }

        prototype.SetActive(false);
        _deploymentCostEffectPrototype = prototype;
        return prototype;
    }
}
