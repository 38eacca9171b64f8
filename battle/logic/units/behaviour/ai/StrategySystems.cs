using Battle.Com.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Behaviour.AI;

/// <summary>
/// Decides for the units of one fixed strategy instead of a tree, once per frame in group order: a blocked unit
/// first attacks its blocker when it can, otherwise the strategy decides. No battle uses these systems: they are not
/// among the thing systems, and nothing gives a unit a strategy type.
/// </summary>
public abstract class StrategySystemBase : LogicExecuteSystem
{
    private readonly ThingStrategyType _strategyType;
    private readonly Group<LogicThingEntity> _units;

    protected StrategySystemBase(LogicContexts contexts, ThingStrategyType strategyType)
        : base(contexts)
    {
        _strategyType = strategyType;
        _units = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Id, LogicThingMatcher.Intelligent, LogicThingMatcher.Position, LogicThingMatcher.Camp)
            .NoneOf(LogicThingMatcher.Destroyed));
    }

    public override void Execute()
    {
        int frame = Contexts.GetFrameCounter().FrameIndex;
        LogicThingEntity[] units = _units.GetEntities();
        for (int i = 0; i < units.Length; i++)
        {
            LogicThingEntity unit = units[i];
            if (!unit.hasStrategyType || unit.strategyType.Value != _strategyType)
            {
                continue;
            }

            // The decision interval holds no unit back, as in the think system.
            AIAgentThinkSystem.RecordDecision(unit, frame);
            if (!AttackIfBlocked(unit))
            {
                OnIntelligentExecute(unit);
            }
        }
    }

    /// <summary>The strategy's decision for one unit.</summary>
    protected abstract void OnIntelligentExecute(LogicThingEntity unit);

    /// <summary>
    /// A blocked unit, not casting, that can begin an auto-cast at its blocker keeps attacking it; whether it did.
    /// </summary>
    protected bool AttackIfBlocked(LogicThingEntity unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (!unit.isBlocked || !unit.hasBlockedBy || unit.blockedBy.Value == 0 || unit.isCastState
            || !SkillUtils.TryAutoCastToTarget(Contexts, unit, unit.blockedBy.Value, out _))
        {
            return false;
        }

        unit.isContinueAttacking = true;
        unit.ReplaceTarget(unit.blockedBy.Value);
        return true;
    }

    /// <summary>Drops both standing orders and the target.</summary>
    protected static void ClearOrders(LogicThingEntity unit)
    {
        unit.isContinueMoving = false;
        unit.isContinueAttacking = false;
        if (unit.hasTarget)
        {
            unit.RemoveTarget();
        }
    }
}

/// <summary>Walks unless blocked; a blocked unit attacks what it can, else stands.</summary>
public sealed class MoveFirstStrategySystem(LogicContexts contexts) : StrategySystemBase(contexts, ThingStrategyType.MoveFirst)
{
    protected override void OnIntelligentExecute(LogicThingEntity unit)
    {
        ClearOrders(unit);
        if (!unit.isBlocked)
        {
            unit.isContinueMoving = true;
            return;
        }

        if (unit.isCastState)
        {
            return;
        }

        // The target the cast chose is taken as given, 0 included (only the strategy below tests for 0).
        if (SkillUtils.TryAutoCast(Contexts, unit, out ulong targetId, out _))
        {
            unit.isContinueAttacking = true;
            unit.ReplaceTarget(targetId);
        }
        else
        {
            unit.Idle(Contexts, false);
        }
    }
}

/// <summary>Attacks whatever it can at every decision, choosing its target anew; else stands when blocked or walks.</summary>
public sealed class AttackFirstButWillChangeTargetStrategySystem(LogicContexts contexts)
    : StrategySystemBase(contexts, ThingStrategyType.AttackFirstButChangeWhenMeetMoreSuitableTarget)
{
    protected override void OnIntelligentExecute(LogicThingEntity unit)
    {
        ClearOrders(unit);
        if (unit.isCastState)
        {
            return;
        }

        if (SkillUtils.TryAutoCast(Contexts, unit, out ulong targetId, out _))
        {
            unit.isContinueAttacking = true;
            unit.ReplaceTarget(targetId);
        }
        else if (unit.isBlocked)
        {
            unit.Idle(Contexts, false);
        }
        else
        {
            unit.isContinueMoving = true;
        }
    }
}

/// <summary>
/// Keeps its target while the default skill is only waiting (cooling down and the like), drops it once a cast at it
/// fails for the target's sake; casts a self-aimed automatic ultimate first.
/// </summary>
public sealed class AttackFirstUntilTargetOutOfRangeStrategySystem(LogicContexts contexts)
    : StrategySystemBase(contexts, ThingStrategyType.AttackFirstUntilTargetOutOfRange)
{
    protected override void OnIntelligentExecute(LogicThingEntity unit)
    {
        if (!unit.hasDefaultCastAbility || unit.isCastState)
        {
            return;
        }

        if (unit.GetUltimateAbility() is { IsPassive: false, ActiveSkillData: { } ultimate } ability
            && ultimate.TargetSelectData.TargetSelectCampType == SkillTargetSelectCampType.Self && ultimate.BaseData.AutoCast
            && SkillUtils.TryCastWithAbility(Contexts, unit, ability, out _) == SkillCastResult.NoError)
        {
            return;
        }

        if (unit.hasTarget && unit.target.Id != 0)
        {
            if (SkillUtils.ValidateCastContext(Contexts, unit, unit.defaultCastAbility.Value) != SkillCastResult.NoError)
            {
                return;
            }

            SkillCastResult result = SkillUtils.TryAutoCastToTargetWithDefaultAbility(Contexts, unit, unit.target.Id);
            if (result is SkillCastResult.NoError or SkillCastResult.CastStateRejected)
            {
                return;
            }

            unit.RemoveTarget();
        }

        unit.isContinueMoving = false;
        unit.isContinueAttacking = false;
        if (SkillUtils.TryAutoCast(Contexts, unit, out ulong targetId, out _))
        {
            unit.isContinueAttacking = true;
            if (targetId != 0)
            {
                unit.ReplaceTarget(targetId);
            }
        }
        else if (unit.isBlocked)
        {
            unit.Idle(Contexts, false);
        }
        else
        {
            unit.isContinueMoving = true;
        }
    }
}
