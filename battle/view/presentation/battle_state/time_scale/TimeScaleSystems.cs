using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using nLoom.Core.Extensions.RunaEngine;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.BattleState.System.TimeScale;

/// <summary>The seven roots whose hierarchies follow the battle's time scale, in the order they are treated.</summary>
internal static class TimeScaleRoots
{
    public const string ObjectsRootName = "Objects";
    public const string DorvisRootName = "Dorvis";

    /// <summary>"Things", "Skills", "Buffs", "Objects", "Dorvis", "Decorations", then the HUD canvas when the battle has one.</summary>
    public static GameObject[] Build(ViewContexts contexts)
    {
        var roots = new List<GameObject>(7)
        {
            GameObjectRoots.GetRoot(ViewConst.ThingsRootName),
            GameObjectRoots.GetRoot(ViewConst.SkillsRootName),
            GameObjectRoots.GetRoot(ViewConst.BuffsRootName),
            GameObjectRoots.GetRoot(ObjectsRootName),
            GameObjectRoots.GetRoot(DorvisRootName),
            GameObjectRoots.GetRoot(ViewConst.DecorationRootName),
        };
        GameObject? hud = contexts.GetBattleContext().HUDRoot;
        if (hud != null)
        {
            roots.Add(hud);
        }

        return roots.ToArray();
    }
}

/// <summary>
/// Puts a time-scale controller on each of the seven roots when the view builds its systems, and applies each new
/// battle time scale to all of them: a scale above 0 resumes everything below the roots, 0 or below pauses it;
/// then every root gets the scale, and the battle's paused flag follows.
/// </summary>
public sealed class ApplyTimeScaleSystem : ViewReactiveSystem<ViewBattleStateEntity>
{
    private readonly GameObject[] _roots;

    public ApplyTimeScaleSystem(ViewContexts contexts)
        : base(contexts, contexts.viewBattleState)
    {
        _roots = TimeScaleRoots.Build(contexts);
        foreach (GameObject root in _roots)
        {
            root.GetOrAddComponent<TimeScaleController>();
        }
    }

    protected override Collector<ViewBattleStateEntity> GetTrigger(Context<ViewBattleStateEntity> context) =>
        context.CreateCollector(ViewBattleStateMatcher.TimeScale);

    protected override bool Filter(ViewBattleStateEntity entity) => entity.hasTimeScale;

    protected override void OnExecute(List<ViewBattleStateEntity> entities)
    {
        ViewBattleStateEntity entity = entities.SingleEntity();
        float scale = (float)entity.timeScale.Scale;
        foreach (GameObject root in _roots)
        {
            TimeScaleController controller = root.GetOrAddComponent<TimeScaleController>();
            if (scale > 0)
            {
                controller.UnPauseTarget(controller.Transform);
            }
            else
            {
                controller.PauseTarget(controller.Transform);
            }
        }

        foreach (GameObject root in _roots)
        {
            root.GetOrAddComponent<TimeScaleController>().SetTimeScale(scale);
        }

        entity.isPaused = scale <= 0;
    }
}

/// <summary>Removes the time-scale controllers from the roots that still exist when the view is torn down.</summary>
public sealed class DestroyTimeScaleOnTeardownSystem : ViewBaseSystem, ITearDownSystem
{
    private readonly GameObject[] _roots;

    public DestroyTimeScaleOnTeardownSystem(ViewContexts contexts)
        : base(contexts)
    {
        _roots = TimeScaleRoots.Build(contexts);
    }

    public void TearDown()
    {
        foreach (GameObject root in _roots)
        {
            if (root == null)
            {
                continue;
            }

            TimeScaleController? controller = root.GetComponent<TimeScaleController>();
            if (controller != null)
            {
                EngineObject.Destroy(controller);
            }
        }
    }
}
