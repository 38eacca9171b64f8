using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Idle;

/// <summary>
/// When a thing's idle motion is put in place, replaced or taken away, asks for an unforced Idle: a thing already
/// idling tells the view its new motion, a moving or tunnelling one stops, and one whose Idle count is held keeps
/// its state.
/// </summary>
public sealed class UpdateIdeMotionSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.IdleMotionName.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasBehaviourState: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            entities[i].Idle(Contexts, false);
        }
    }
}
