using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.Logic.Base;
using Battle.Logic.Base.Fsm;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.BattleState.States;
using Battle.Logic.Timeline;
using nLoom.Core.Utils;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Logic.BattleState.Systems;

/// <summary>
/// Creates the battle-state entity with its battle state machine at set-up and enters Preparing at once, so that the
/// whole of preparing runs before any later system of the group is set up.
/// </summary>
public sealed class BattleStateInitSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        // A battle type text that names no type fails the battle's creation here.
        BattleType battleType = EnumUtils.FromString<BattleType>(Contexts.GetBattleContext().BattleType!);

        BattleStateUtils.PrepareLookups(Contexts);
        BSPowerLevelUpUtils.PrepareLookup(Contexts);

        LogicBattleStateEntity entity = Contexts.logicBattleState.CreateEntity();
        switch (battleType)
        {
            case BattleType.PVP:
                entity.isPVP = true;
                break;
            case BattleType.PVE:
                entity.isPVE = true;
                break;
            default:
                throw new EnumValueUnhandledException<BattleType>(battleType);
        }

        var machine = new StateMachine(entity);
        machine.Create(Contexts);
        machine.AddState((int)BattleStateDef.Preparing, new PreparingState(machine));
        machine.AddState((int)BattleStateDef.Fighting, new FightingState(machine));
        machine.AddState((int)BattleStateDef.Ended, new EndedState(machine));
        entity.AddBattleState(machine);
        entity.ChangeState((int)BattleStateDef.Preparing, null);
    }

    public override void TearDown()
    {
    }
}

/// <summary>
/// Destroys every battle-state entity at the group's teardown, in the context's order. The machine is not asked to
/// leave its state first: nothing is reported at teardown. The list of completed script nodes goes back to the
/// script's kept lists once its entity is gone.
/// </summary>
public sealed class BattleStateTeardownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
{
    public override void TearDown()
    {
        LogicBattleStateEntity[] entities = Contexts.logicBattleState.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            LogicBattleStateEntity entity = entities[i];
            List<LevelTimelineNode>? completed = entity.hasCompletedTLNode ? entity.completedTLNode.CompletedNodes : null;
            entity.Destroy();
            KeptLists<LevelTimelineNode>.GiveBack(ref completed);
        }
    }
}

/// <summary>
/// Moves the battle from Preparing to Fighting. Its collector exists from the group's construction on, so the flag
/// that preparing sets at set-up is handled in the first frame's execute pass.
/// </summary>
public sealed class ExitPreparingStateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.PrepareFinished);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.isPrepareFinished && entity.hasBattleState;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            entities[i].ChangeState((int)BattleStateDef.Fighting, null);
        }
    }
}
