using Battle.View.Base;
using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Thing;

/// <summary>
/// Steps every thing of one group by the frame's time times the battle's time scale, so countdowns stand still while
/// the battle is paused. Nothing runs before the battle's time scale exists or while the group is empty.
/// </summary>
public abstract class ScaledTimeThingSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    private readonly Group<ViewBattleStateEntity> _timeScale;
    private readonly List<ViewThingEntity> _buffer = new();

    protected ScaledTimeThingSystem(ViewContexts contexts, Matcher<ViewThingEntity> matcher)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(matcher);
        _timeScale = contexts.viewBattleState.GetGroup(ViewBattleStateMatcher.TimeScale);
    }

    public sealed override void Execute()
    {
        ViewBattleStateEntity? scale = _timeScale.GetSingleEntity();
        if (scale is null || _group.count == 0)
        {
            return;
        }

        float step = (float)scale.timeScale.Scale * Time.DeltaTime;
        _group.GetEntities(_buffer);
        foreach (ViewThingEntity entity in _buffer)
        {
            Step(entity, step);
        }

        _buffer.Clear();
    }

    /// <summary>Advances one thing by <paramref name="scaledSeconds"/> of battle time.</summary>
    protected abstract void Step(ViewThingEntity entity, float scaledSeconds);
}
