using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Com.Extensions;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Control;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Thing.Behaviour.Control;

// Control effects only put a control component on a unit or take it away; these systems turn that into behaviour.
// Each collects the units whose control came or went since its last turn and acts on their state at its turn. The
// effects run after the unit systems, so a control applied in one frame acts in the next.

/// <summary>The base of the four controls that take a unit out of control: its arrival requests the OutOfControl state.</summary>
public abstract class OutOfControlSystemBase(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected abstract Matcher<LogicThingEntity> Control { get; }

    protected abstract ThingOutOfControlType OutOfControlType { get; }

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) => context.CreateCollector(Control.Added());

    protected override bool Filter(LogicThingEntity entity) => entity.hasId && Control.Matches(entity);

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            OutOfControlStateContext context = ObjectPool<OutOfControlStateContext>().Get();
            context.OutOfControlType = OutOfControlType;
            context.MotionName = MotionName(thing);
            thing.OutOfControl(Contexts, context);
        }
    }

    /// <summary>The motion the view plays while the unit is held.</summary>
    protected virtual string MotionName(LogicThingEntity thing) => string.Empty;
}

/// <summary>A frozen unit goes out of control (frozen).</summary>
public sealed class UCFrozenSystem(LogicContexts contexts) : OutOfControlSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Frozen;

    protected override ThingOutOfControlType OutOfControlType => ThingOutOfControlType.Frozen;
}

/// <summary>A rigid unit goes out of control (rigid), playing the rigid effect's motion when it names one.</summary>
public sealed class UCRigidSystem(LogicContexts contexts) : OutOfControlSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Rigid;

    protected override ThingOutOfControlType OutOfControlType => ThingOutOfControlType.Rigid;

    protected override string MotionName(LogicThingEntity thing) =>
        thing.rigid.EffectData?.EffectParams is Effect_RigidData { MotionName: { } motion } ? motion : string.Empty;
}

/// <summary>A stunned unit goes out of control (stun).</summary>
public sealed class UCStunningSystem(LogicContexts contexts) : OutOfControlSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Stunning;

    protected override ThingOutOfControlType OutOfControlType => ThingOutOfControlType.Stun;
}

/// <summary>A suppressed unit goes out of control (suppress).</summary>
public sealed class UCSuppressedSystem(LogicContexts contexts) : OutOfControlSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Suppressed;

    protected override ThingOutOfControlType OutOfControlType => ThingOutOfControlType.Suppress;
}

/// <summary>
/// The base of disarm and silence: a unit casting the skill its control forbids stops (forced Idle); the cast entry
/// refuses that skill while the control lasts. Nothing happens at the control's end.
/// </summary>
public abstract class InterruptCastSystemBase(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected abstract Matcher<LogicThingEntity> Control { get; }

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) => context.CreateCollector(Control.Added());

    protected override bool Filter(LogicThingEntity entity) => entity.hasId && Control.Matches(entity);

    /// <summary>Whether the unit is casting the skill the control forbids.</summary>
    protected abstract bool IsCastingForbidden(LogicThingEntity thing);

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            if (IsCastingForbidden(entities[i]))
            {
                entities[i].Idle(Contexts, true);
            }
        }
    }
}

/// <summary>A disarmed unit casting its default skill stops.</summary>
public sealed class UCDisarmSystem(LogicContexts contexts) : InterruptCastSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Disarming;

    protected override bool IsCastingForbidden(LogicThingEntity thing) => thing.IsCastingDefaultSkill();
}

/// <summary>A silenced unit casting its ultimate skill stops.</summary>
public sealed class UCSilentSystem(LogicContexts contexts) : InterruptCastSystemBase(contexts)
{
    protected override Matcher<LogicThingEntity> Control => LogicThingMatcher.Silence;

    protected override bool IsCastingForbidden(LogicThingEntity thing) => thing.IsCastingUltimateSkill();
}

/// <summary>
/// Entanglement holds the unit's move permission: at its arrival the count goes down by one and a moving unit stops
/// (a casting unit casts on), at its end the count comes back.
/// </summary>
/// <remarks>
/// The system remembers which units it holds, so that each hold is given back once: an entanglement that ends and
/// another that begins between two turns keep the one hold, and one that begins and ends between two turns takes and
/// gives nothing. Without this the count would be lowered twice and raised once (the unit never moves again) or
/// raised without a hold (the unit walks while a stay or a state holds it).
/// </remarks>
public sealed class UCEntanglingSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    // Unit ids (never reused) of the units holding; only asked and changed, never walked.
    private readonly HashSet<ulong> _holding = [];

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Entangling.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasMovableRef: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            ulong id = thing.id.Value;
            if (thing.hasEntangling)
            {
                if (_holding.Add(id))
                {
                    thing.ReplaceMovableRef(checked(thing.movableRef.Value - 1));
                }

                thing.Idle(Contexts, false);
            }
            else if (_holding.Remove(id))
            {
                thing.ReplaceMovableRef(checked(thing.movableRef.Value + 1));
            }
        }
    }
}

/// <summary>
/// Palsy slows the unit's casting and moving by its two rates (thousandths) and records what it took; its end gives
/// exactly that back, whatever else changed the speeds meanwhile.
/// </summary>
public sealed class UCPalsySystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Palsying.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity.hasId;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (thing.hasPalsying)
            {
                Slow(thing);
            }
            else
            {
                GiveBack(thing);
            }
        }
    }

    /// <summary>new = old × (1 − rate ÷ 1000) for each speed, in fixed point, in that order of operations.</summary>
    public static FixedPoint Reduced(FixedPoint value, int rate) => value * (FixedPoint.One - (FixedPoint.FromInt(rate) / Thousand));

    private static void Slow(LogicThingEntity thing)
    {
        if (thing.palsying.EffectData?.EffectParams is not Effect_PalsyData palsy)
        {
            return;
        }

        // A palsy that ended and another that began between two turns: the first gives back what it took before the
        // second takes, or the first's share would be lost for good when the record is replaced.
        GiveBack(thing);
        FixedPoint cast = thing.GetPropValue(ThingPropertyDef.CastSpeed);
        FixedPoint move = thing.GetPropValue(ThingPropertyDef.MoveSpeed);
        FixedPoint newCast = Reduced(cast, palsy.ReduceCastSpeedRate);
        FixedPoint newMove = Reduced(move, palsy.ReduceMoveSpeedRate);
        thing.SetPropValue(ThingPropertyDef.CastSpeed, newCast);
        thing.SetPropValue(ThingPropertyDef.MoveSpeed, newMove);
        thing.ReplacePalsyDecrement(cast - newCast, move - newMove);
    }

    private static void GiveBack(LogicThingEntity thing)
    {
        if (!thing.hasPalsyDecrement)
        {
            return;
        }

        PalsyDecrementComponent taken = thing.palsyDecrement;
        FixedPoint castDelta = taken.CastSpeedDelta, moveDelta = taken.MoveSpeedDelta;
        thing.SetPropValue(ThingPropertyDef.CastSpeed, thing.GetPropValue(ThingPropertyDef.CastSpeed) + castDelta);
        thing.SetPropValue(ThingPropertyDef.MoveSpeed, thing.GetPropValue(ThingPropertyDef.MoveSpeed) + moveDelta);
        thing.RemovePalsyDecrement();
    }
}

/// <summary>
/// A taunt hands the unit's decisions to the taunt tree, aimed at the taunter: the unit's own agent and path are
/// kept, its walk stops, a cast at another target ends. When the taunt is over the own agent comes back and the
/// unit is routed from where it stands through the rest of its kept path.
/// </summary>
/// <remarks>
/// A taunt arriving while another runs (it replaced the first one's component) gets a taunt agent of its own but
/// keeps the unit's own agent and path as the first taunt kept them, and the end of the taunt gives back the unit's
/// own; the kept agent and path are dropped once given back, so they stand for the taunt that runs.
/// </remarks>
public sealed class UCRidiculeSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Ridicule.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasAIAgent: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (thing.hasRidicule)
            {
                BeginTaunt(thing);
            }
            else
            {
                EndTaunt(thing);
            }
        }
    }

    private void BeginTaunt(LogicThingEntity thing)
    {
        IAIService service = ThingBehaviourUtils.GetAIService(Contexts)
            ?? throw new InvalidOperationException("No AI service is registered: a taunted unit needs the taunt tree's agent.");
        IAIAgent tauntAgent = service.CreateAIAgent(ThingDef.RidiculedAIStrategy, Contexts, thing);
        IAIAgent current = thing.aIAgent.Agent;
        thing.ReplaceAIAgent(tauntAgent);
        if (!thing.hasRidiculeOriginalAIAgent)
        {
            thing.ReplaceRidiculeOriginalAIAgent(current);
            if (thing.hasMoveSpecifiedPath)
            {
                thing.ReplaceRidiculeOriginalMovePath(thing.moveSpecifiedPath.Value,
                    thing.hasMoveNextPathPointIndex ? thing.moveNextPathPointIndex.Value : 0);
            }
        }

        thing.isContinueMoving = false;
        ulong taunter = thing.ridicule.TargetId;
        if (!thing.isCastState)
        {
            thing.Idle(Contexts, false);
        }
        else if (thing.hasTarget && thing.target.Id != taunter)
        {
            thing.Idle(Contexts, true);
        }

        thing.ReplaceTarget(taunter);
    }

    private void EndTaunt(LogicThingEntity thing)
    {
        if (thing.hasRidiculeOriginalAIAgent)
        {
            thing.ReplaceAIAgent(thing.ridiculeOriginalAIAgent.Value);
            thing.RemoveRidiculeOriginalAIAgent();
        }

        if (!thing.hasRidiculeOriginalMovePath)
        {
            return;
        }

        RidiculeOriginalMovePathComponent kept = thing.ridiculeOriginalMovePath;
        List<LevelPathTile> keptPath = kept.Paths;
        int next = kept.NextPointIndex;
        thing.RemoveRidiculeOriginalMovePath();
        if (thing.hasPosition)
        {
            ResumePath(thing, keptPath, next);
        }
    }

    // The unit's target and its order to keep moving are the restored agent's business.
    private void ResumePath(LogicThingEntity thing, List<LevelPathTile> keptPath, int next)
    {
        FixedVector position = thing.position.Value;
        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, position);
        if (tile == null)
        {
            LogError(LogTagDef.ThingLogTag, "Revert from ridiculed, but tile data not found in current position: {0}, id: {1}",
                position.ToStringEN3(), thing.id.Value);
            return;
        }

        var lists = Contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> points = lists.Get();
        try
        {
            // The rest of the kept path; with a stay ahead, from the first stay point on.
            int from = Math.Min(Math.Max(next, 0), keptPath.Count);
            for (int i = from; i < keptPath.Count; i++)
            {
                if (keptPath[i].StayMilliseconds > 0)
                {
                    from = i;
                    break;
                }
            }

            for (int i = from; i < keptPath.Count; i++)
            {
                points.Add(keptPath[i]);
            }

            points.Insert(0, new LevelPathTile { TileIndex = tile.Index });
            List<LevelPathTile> path = lists.Get();
            if (FieldPathUtils.SearchForNewPath(Contexts, points, ref path, thing.GetCurrentTileIndex(Contexts)))
            {
                thing.UpdateThingMovePath(Contexts, path);
            }
            else
            {
                lists.Return(path);
                LogWarning(LogTagDef.ThingLogTag, "Search new path failed after ridicule ended, id: {0}, current position: {1}",
                    thing.id.Value, position.ToStringEN3());
            }
        }
        finally
        {
            lists.Return(points);
        }
    }
}

/// <summary>
/// A unit that has been pulled or pushed and is now blocked stops where it stands: the pull and push marks go, every
/// force aimed at it ends and its velocity is zero. The rigid buff of the pull or push keeps it out of control.
/// </summary>
public sealed class UCInterruptBeingPullingOrPushingByBlockedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Blocked.Added());

    protected override bool Filter(LogicThingEntity entity) =>
        entity is { hasId: true, isBlocked: true } && (entity.isBeingPulling || entity.isBeingPushing);

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            thing.isBeingPulling = false;
            thing.isBeingPushing = false;
            thing.RemoveAllForce(Contexts);
            thing.ReplaceVelocity(FixedVector.zero);
        }
    }
}
