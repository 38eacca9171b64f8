using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.State;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.BattleState.Systems;

// The player's two stocks on the battle-state entity: the deployment cost, which recovers over battle time and from
// kills and is spent for every unit a card puts on the field, and the deployable count, the slots left for units
// that take one. Placing only checks the stocks; the spending happens here, in the frame after the placement, once
// the card's own systems have handled the new unit.

/// <summary>
/// Gives a deployable slot back, at the moment a friendly unit that takes one is flagged destroyed; never above the
/// slot total, and a count without limit stays where it is.
/// </summary>
public sealed class IncreaseDeployableCountSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LeavingMatcher))
{
    private static readonly Matcher<LogicThingEntity> LeavingMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.WillOccupyDeployableCount,
        LogicThingMatcher.Camp, LogicThingMatcher.Destroyed);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity thing, int index, IComponent component)
    {
        LogicBattleStateEntity? stateEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.DeployableCount);
        if (stateEntity == null || thing.camp.Value != CampFlag.Camp_1)
        {
            return;
        }

        int left = stateEntity.deployableCount.Left;
        int maximum = stateEntity.deployableCount.Maximum;
        stateEntity.ReplaceDeployableCount(left >= maximum ? maximum : left + 1, maximum);
    }
}

/// <summary>
/// Grants deployment cost for a monster that has just entered its dead state: the monster's own reward when the
/// level script gave it one, else its sheet's reward scaled by the level's factor in hundredths; capped at the
/// maximum.
/// </summary>
public sealed class IncreaseDeploymentCostByMonsterKilledSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(DeadMonsterMatcher))
{
    private static readonly Matcher<LogicThingEntity> DeadMonsterMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.Monster,
        LogicThingMatcher.ThingCreateContext, LogicThingMatcher.DeadState);

    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity monster, int index, IComponent component)
    {
        if (!BattleStateUtils.GetDeploymentCost(Contexts, out _, out _)
            || monster.thingCreateContext.Value is not MonsterCreateContext create)
        {
            return;
        }

        FixedPoint reward = FixedPoint.Zero;
        if (monster.hasDeploymentCostIncrease)
        {
            reward = FixedPoint.FromInt(monster.deploymentCostIncrease.Value);
        }
        else
        {
            MonsterConf_Monster_Record? record = ConfigReader.GetRecord<MonsterConf_Monster_Record>("MonsterId", create.MonsterId);
            if (record is { CostIncrease: >= 1 })
            {
                int factor = Contexts.GetLevelData().BaseData?.KilledDeploymentCostFactor ?? 0;
                reward = FixedPoint.FromInt(record.CostIncrease) * (FixedPoint.FromInt(factor) / Hundred);
            }
        }

        if (reward > FixedPoint.Zero)
        {
            BattleStateUtils.AddDeploymentCostUpToMaximum(Contexts, reward);
        }
    }
}

/// <summary>
/// Pays for the generals and devices created since the last frame: each is charged the current cost of the card of
/// its general or device id, however it was created; a unit without such a card costs nothing. The amount may go
/// below 0, since placements are checked against the stock before any of them is paid.
/// </summary>
public sealed class ReduceDeploymentCostAvailableSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Thing);

    protected override bool Filter(LogicThingEntity entity) => (entity.isGeneral || entity.isDevice) && entity.hasThingCreateContext;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicBattleStateEntity? stateEntity = BattleStateUtils.GetDeploymentCostSpendingEntity(Contexts);
        if (stateEntity == null)
        {
            return;
        }

        FixedPoint available = stateEntity.deploymentCostAvailable.Value;
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity? card = entities[i].thingCreateContext.Value switch
            {
                GeneralCreateContext general => Contexts.logicThing.GetEntityWithCardGeneralId(general.GeneralId),
                DeviceCreateContext device => Contexts.logicThing.GetEntityWithCardDeviceId(device.DeviceId),
                _ => null,
            };
            if (card is { hasCardDeploymentCost: true })
            {
                available -= FixedPoint.FromInt(card.cardDeploymentCost.Value);
            }
        }

        stateEntity.ReplaceDeploymentCostAvailable(available);
    }
}

/// <summary>
/// Tells the view the available deployment cost each time its whole-number part changes, in either direction,
/// with the exact amount and the recovery speed; a change within one whole number, or of the speed alone, sends
/// nothing.
/// </summary>
public sealed class NotifyDeploymentCostAvailableUpdateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    /// <summary>The amount last told to the view.</summary>
    private FixedPoint _lastAvailable = FixedPoint.Zero;

    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.DeploymentCostAvailable);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.hasDeploymentCostRecoverSpeed;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        LogicBattleStateEntity entity = entities.SingleEntity();
        FixedPoint available = entity.deploymentCostAvailable.Value;
        if (FixedPoint.Floor(_lastAvailable) == FixedPoint.Floor(available))
        {
            return;
        }

        _lastAvailable = available;
        BattleDeploymentCostAvailableUpdateMessage message = ObjectPool<BattleDeploymentCostAvailableUpdateMessage>().Get();
        message.Available = available;
        message.Speed = entity.deploymentCostRecoverSpeed.Value;
        SendMessage(message);
    }
}

/// <summary>Takes a deployable slot for each friendly unit created since the last frame that takes one; never below 0.</summary>
public sealed class ReduceDeployableCountSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.WillOccupyDeployableCount);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasCamp: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicBattleStateEntity? stateEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.DeployableCount);
        if (stateEntity == null)
        {
            return;
        }

        for (int i = 0; i < entities.Count; i++)
        {
            if (entities[i].camp.Value != CampFlag.Camp_1)
            {
                continue;
            }

            int left = stateEntity.deployableCount.Left;
            stateEntity.ReplaceDeployableCount(left > 0 ? left - 1 : 0, stateEntity.deployableCount.Maximum);
        }
    }
}

/// <summary>Tells the view the deployable count on every change of it.</summary>
public sealed class NotifyDeployableCountUpdateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.DeployableCount);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.hasDeployableCount;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        LogicBattleStateEntity entity = entities.SingleEntity();
        BattleDeployableCountUpdateMessage message = ObjectPool<BattleDeployableCountUpdateMessage>().Get();
        message.Left = entity.deployableCount.Left;
        message.Maximum = entity.deployableCount.Maximum;
        SendMessage(message);
    }
}

/// <summary>
/// Recovers deployment cost by the recovery speed times the frame's step, in every state, up to the maximum; an
/// amount above the maximum is pulled back down to it.
/// </summary>
public sealed class IncreaseDeploymentCostByTimeEscapeSystem : LogicExecuteSystem
{
    private readonly Group<LogicBattleStateEntity> _stocks;

    public IncreaseDeploymentCostByTimeEscapeSystem(LogicContexts contexts)
        : base(contexts)
    {
        _stocks = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.DeploymentCostAvailable,
            LogicBattleStateMatcher.DeploymentCostRecoverSpeed, LogicBattleStateMatcher.DeploymentCostMaximum));
    }

    public override void Execute()
    {
        LogicBattleStateEntity? entity = _stocks.GetSingleEntity();
        if (entity == null)
        {
            return;
        }

        FixedPoint available = entity.deploymentCostAvailable.Value;
        FixedPoint recovered = available + entity.deploymentCostRecoverSpeed.Value * Contexts.GetClock().GetDelta();
        FixedPoint stored = FixedMath.Min(recovered, FixedPoint.FromInt(entity.deploymentCostMaximum.Value));

        // A stock held at its maximum (or not recovering) keeps its value: it is not stored again, so the notice
        // system is not woken for an amount it has already told.
        if (stored != available)
        {
            entity.ReplaceDeploymentCostAvailable(stored);
        }
    }
}
