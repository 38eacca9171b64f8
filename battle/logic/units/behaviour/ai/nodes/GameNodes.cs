using Battle.Com.Constants;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.AI.Nodes;

// The game's own nodes: how a tree reaches its unit. Each reads the unit, and where it needs the battle the battle,
// from the agent's global memory, and gives FAILURE without them. The nodes decide nothing about fighting: they ask
// skill casting to cast, the state machine for Idle, the path movement to walk, and set the unit's target and its
// two standing orders (keep attacking, keep moving).

/// <summary>Reads what the game nodes share: the unit, the battle and the nodes' boolean settings.</summary>
internal static class GameNode
{
    public static LogicThingEntity? Entity(Tick tick) => tick.Blackboard!.Get<LogicThingEntity?>(AIAgent.EntityKey);

    public static LogicContexts? Contexts(Tick tick) => tick.Blackboard!.Get<LogicContexts?>(AIAgent.ContextsKey);

    /// <summary>The node's setting as a boolean ("true" or "false" in any letter case, blanks around allowed).</summary>
    /// <exception cref="KeyNotFoundException">The node has no such setting.</exception>
    /// <exception cref="FormatException">The setting is no boolean.</exception>
    public static bool Flag(BaseNode node, string key)
    {
        if (!node.Properties.TryGetValue(key, out string? text))
        {
            throw new KeyNotFoundException("Behavior node '" + node.Id + "': property '" + key + "' is missing");
        }

        return bool.TryParse(text, out bool value)
            ? value
            : throw new FormatException("Behavior node '" + node.Id + "': property '" + key + "' is not a boolean: \"" + text + "\"");
    }

    /// <summary>
    /// Casts when the unit can, else stops it when blocked (or, for <paramref name="fightToEnd"/>, when it touches a
    /// general on a land tile), else keeps it moving. A casting unit is left alone; no standing order is cleared.
    /// FAILURE without the unit or the battle, else SUCCESS.
    /// </summary>
    public static BtStatus AttackOrMove(Tick tick, bool fightToEnd)
    {
        return Entity(tick) is { } entity && Contexts(tick) is { } contexts ? AttackOrMove(contexts, entity, fightToEnd) : BtStatus.FAILURE;
    }

    /// <summary>The attack-or-move step for a unit and battle at hand; always SUCCESS.</summary>
    public static BtStatus AttackOrMove(LogicContexts contexts, LogicThingEntity entity, bool fightToEnd)
    {
        if (!entity.isCastState)
        {
            CastOrMove(contexts, entity, fightToEnd);
        }

        return BtStatus.SUCCESS;
    }

    private static void CastOrMove(LogicContexts contexts, LogicThingEntity entity, bool fightToEnd)
    {
        if (SkillUtils.TryAutoCast(contexts, entity, out ulong targetId, out _))
        {
            entity.isContinueAttacking = true;
            if (targetId != 0)
            {
                entity.ReplaceTarget(targetId);
            }
        }
        else if (entity.isBlocked || (fightToEnd && TouchesGeneralOnLand(contexts, entity)))
        {
            entity.Idle(contexts, false);
        }
        else
        {
            entity.isContinueMoving = true;
        }
    }

    /// <summary>
    /// Whether a living general that touches the unit (edge distance 0 or less, the unit itself included) stands on a
    /// tile with the land bit; the touching things are tried in the unit context's order.
    /// </summary>
    private static bool TouchesGeneralOnLand(LogicContexts contexts, LogicThingEntity entity)
    {
        var pool = contexts.ListPool<ulong>();
        List<ulong> touching = pool.Get();
        try
        {
            ThingQueryUtils.QueryEntitiesAround(contexts, entity, FixedPoint.Zero, touching, null);
            for (int i = 0; i < touching.Count; i++)
            {
                LogicThingEntity? thing = contexts.logicThing.GetEntityWithId(touching[i]);
                if (thing is not { hasPosition: true, isGeneral: true, isDead: false })
                {
                    continue;
                }

                if (FieldTileUtils.GetTileDataByPosition(contexts, thing.position.Value) is { } tile
                    && (tile.Flag & (int)FieldDef.TileType.Land) != 0)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            pool.Return(touching);
        }
    }
}

/// <summary>A game action; its name and title are one text, set at initialisation.</summary>
public abstract class GameAction(string name) : Base.AI.core.Action
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = name;
        Title = name;
    }
}

/// <summary>
/// A game action whose work needs nothing of the tick but the unit and the battle, both present: its tick is
/// <see cref="Run"/> once both are read from the agent's global memory, so an agent holding both may run it without
/// a tick (see <see cref="AIAgent.Think"/>).
/// </summary>
public abstract class UnitAction(string name) : GameAction(name)
{
    /// <summary>The node's tick for <paramref name="entity"/> in <paramref name="contexts"/>.</summary>
    internal abstract BtStatus Run(LogicContexts contexts, LogicThingEntity entity);
}

/// <summary>A game condition; its name and title are one text, set at initialisation.</summary>
public abstract class GameCondition(string name) : Condition
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = name;
        Title = name;
    }
}

/// <summary>A game condition whose work needs nothing of the tick but the unit and the battle: as <see cref="UnitAction"/>.</summary>
public abstract class UnitCondition(string name) : GameCondition(name)
{
    /// <summary>The node's tick for <paramref name="entity"/> in <paramref name="contexts"/>.</summary>
    internal abstract BtStatus Run(LogicContexts contexts, LogicThingEntity entity);
}

/// <summary>Asks for Idle (not forced) and drops the order to keep moving.</summary>
public sealed class Idle() : UnitAction("Idle")
{
    public override BtStatus tick(Tick tick) =>
        // Every agent holds the battle from its creation; this node alone does not test it.
        GameNode.Entity(tick) is { } entity ? Run(GameNode.Contexts(tick)!, entity) : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity)
    {
        entity.Idle(contexts, false);
        entity.isContinueMoving = false;
        return BtStatus.SUCCESS;
    }
}

/// <summary>Drops the unit's target, if any.</summary>
public sealed class RemoveTarget() : UnitAction("RemoveTarget")
{
    public override BtStatus tick(Tick tick) => GameNode.Entity(tick) is { } entity ? Drop(entity) : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => Drop(entity);

    private static BtStatus Drop(LogicThingEntity entity)
    {
        if (entity.hasTarget)
        {
            entity.RemoveTarget();
        }

        return BtStatus.SUCCESS;
    }
}

/// <summary>
/// Sets one of the unit's standing orders to the node's boolean setting. The settings map is the description's own
/// and never changes, so the setting is parsed at the first tick that reads it and kept until the node is
/// initialised again; a missing or malformed setting is kept as nothing and fails at every tick.
/// </summary>
public abstract class SetOrder(string name, string setting) : UnitAction(name)
{
    private bool _parsed;
    private bool _value;

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        _parsed = false;
        _value = false;
    }

    public sealed override BtStatus tick(Tick tick) => GameNode.Entity(tick) is { } entity ? Order(entity) : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => Order(entity);

    private BtStatus Order(LogicThingEntity entity)
    {
        if (!_parsed)
        {
            _value = GameNode.Flag(this, setting);
            _parsed = true;
        }

        Set(entity, _value);
        return BtStatus.SUCCESS;
    }

    protected abstract void Set(LogicThingEntity entity, bool value);

    /// <summary>The setting is parsed again at the first tick, as by a newly initialised node.</summary>
    protected internal override void Reuse()
    {
        _parsed = false;
        _value = false;
    }
}

/// <summary>Sets the order to keep attacking to the "isContinueAttacking" setting.</summary>
public sealed class SetContinueAttacking() : SetOrder("SetContinueAttacking", "isContinueAttacking")
{
    protected override void Set(LogicThingEntity entity, bool value) => entity.isContinueAttacking = value;
}

/// <summary>Sets the order to keep moving to the "isContinueMoving" setting.</summary>
public sealed class SetContinueMoving() : SetOrder("SetContinueMoving", "isContinueMoving")
{
    protected override void Set(LogicThingEntity entity, bool value) => entity.isContinueMoving = value;
}

/// <summary>
/// Starts one path move to the unit's target in the agent's life: once a move started ("isMovingToTarget", never
/// cleared) it succeeds without moving again. FAILURE, to be tried again, while no move can start: the unit has no
/// target, the target is gone, either stands on no tile, or no path joins them.
/// </summary>
public sealed class StartMoveToTarget() : GameAction("MoveToTarget")
{
    public const string IsMovingToTarget = "isMovingToTarget";

    public override BtStatus tick(Tick tick)
    {
        if (GameNode.Entity(tick) is not { } entity || GameNode.Contexts(tick) is not { } contexts)
        {
            return BtStatus.FAILURE;
        }

        Blackboard blackboard = tick.Blackboard!;
        if (blackboard.Get(IsMovingToTarget, defaultValue: false))
        {
            return BtStatus.SUCCESS;
        }

        if (!entity.hasTarget || !ThingBehaviourUtils.MoveToTarget(contexts, entity, entity.target.Id))
        {
            return BtStatus.FAILURE;
        }

        blackboard.Set(IsMovingToTarget, true);
        entity.isContinueMoving = true;
        return BtStatus.SUCCESS;
    }
}

/// <summary>The attack-or-move step: cast when possible, else stop when blocked, else keep moving. Always SUCCESS.</summary>
public sealed class TryAutoCast() : UnitAction("TryAutoCast")
{
    public override BtStatus tick(Tick tick) => GameNode.AttackOrMove(tick, fightToEnd: false);

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => GameNode.AttackOrMove(contexts, entity, fightToEnd: false);
}

/// <summary>The attack-or-move step in which touching a general on a land tile also stops the unit. Always SUCCESS.</summary>
public sealed class FightToEnd() : UnitAction("FightToEnd")
{
    public override BtStatus tick(Tick tick) => GameNode.AttackOrMove(tick, fightToEnd: true);

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => GameNode.AttackOrMove(contexts, entity, fightToEnd: true);
}

/// <summary>
/// A condition that casts: auto-casts at the unit's target and, when a cast began, drops the order to keep moving.
/// SUCCESS when a cast began; FAILURE otherwise, also for a unit without a target.
/// </summary>
public sealed class CanAutoCastToTarget() : UnitCondition("CanAutoCastToTarget")
{
    public override BtStatus tick(Tick tick) =>
        GameNode.Entity(tick) is { } entity && GameNode.Contexts(tick) is { } contexts ? Run(contexts, entity) : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity)
    {
        if (!entity.hasTarget || !SkillUtils.TryAutoCastToTarget(contexts, entity, entity.target.Id, out _))
        {
            return BtStatus.FAILURE;
        }

        entity.isContinueMoving = false;
        return BtStatus.SUCCESS;
    }
}

/// <summary>SUCCESS when the unit has a target.</summary>
public sealed class HasTarget() : UnitCondition("HasTarget")
{
    public override BtStatus tick(Tick tick) =>
        GameNode.Entity(tick) is { hasTarget: true } ? BtStatus.SUCCESS : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => entity.hasTarget ? BtStatus.SUCCESS : BtStatus.FAILURE;
}

/// <summary>SUCCESS when the unit is held up by a blocker.</summary>
public sealed class IsBlocked() : UnitCondition("IsBlocked")
{
    public override BtStatus tick(Tick tick) =>
        GameNode.Entity(tick) is { isBlocked: true } ? BtStatus.SUCCESS : BtStatus.FAILURE;

    internal override BtStatus Run(LogicContexts contexts, LogicThingEntity entity) => entity.isBlocked ? BtStatus.SUCCESS : BtStatus.FAILURE;
}
