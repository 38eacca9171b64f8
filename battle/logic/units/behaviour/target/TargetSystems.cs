using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Utils;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.Target;

/// <summary>
/// Drops every focus target that is no longer valid: none (id 0), gone or dead; all of the holder's last automatic
/// casts found no valid target (an empty record counts as such); the holder has no active default skill or lacks the
/// position and facing to aim it, or the target lacks a position and radius; or the target's circle lies outside the
/// default skill's range placed at the holder. A new target is the AI's to choose.
/// </summary>
public sealed class RemoveFocusTargetSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _holders;

    public RemoveFocusTargetSystem(LogicContexts contexts)
        : base(contexts)
    {
        _holders = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Target));
    }

    public override void Execute()
    {
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicThingEntity> holders = _holders.CopyForPass();
        for (int i = 0; i < holders.Count; i++)
        {
            LogicThingEntity holder = holders[i];
            if (!IsTargetValid(holder))
            {
                holder.RemoveTarget();
            }
        }
    }

    private bool IsTargetValid(LogicThingEntity holder)
    {
        ulong targetId = holder.target.Id;
        if (targetId == 0)
        {
            return false;
        }

        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(targetId);
        if (target == null || target.isDead)
        {
            return false;
        }

        if (holder.hasLastAutoCastResults && AllFoundNoValidTargets(holder.lastAutoCastResults.Value))
        {
            return false;
        }

        if (!holder.hasDefaultCastAbility || holder.defaultCastAbility.Value is not { IsPassive: false, ActiveSkillData: { } skill }
            || !holder.hasPosition || !holder.hasRotation || !target.hasPosition || !target.hasRadius)
        {
            return false;
        }

        FixedQuaternion facing = Contexts.RangeIndex().Facing(holder);
        return RangeUtils.IsRangeOverlap(Contexts, holder.position.Value, facing, target.position.Value, target.radius.Value, skill.RangeData);
    }

    private static bool AllFoundNoValidTargets(List<SkillCastResult> results)
    {
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i] != SkillCastResult.NoValidTargets)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Tells the view, one frame later, when a creature's focus target changed: the new target's id, or 0 when it has
/// none. The target last told is kept; a target dropped and set again before the next turn tells nothing.
/// </summary>
public sealed class DetectTargetChangedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Target.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity is { isCreature: true, hasId: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (!thing.hasPreviousTarget && !thing.hasTarget)
            {
                continue;
            }

            if (thing.hasPreviousTarget && thing.hasTarget && thing.previousTarget.Id == thing.target.Id)
            {
                continue;
            }

            ulong reported = 0;
            if (thing.hasTarget && thing.target.Id != 0)
            {
                reported = thing.target.Id;
                thing.ReplacePreviousTarget(reported);
            }
            else if (thing.hasPreviousTarget)
            {
                thing.RemovePreviousTarget();
            }

            ThingFocusTargetChangedMessage message = ObjectPool<ThingFocusTargetChangedMessage>().Get().About(thing);
            message.TargetId = reported;
            SendMessage(message);
        }
    }
}
