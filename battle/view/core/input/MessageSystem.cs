using Battle.Interface;
using Battle.View.Base.ECS;
using Battle.View.Input.System.Processors;
using nLoom.Core.ObjectPools;
using Quarn.Battle.View;

namespace Battle.View.Input.System;

/// <summary>
/// The message pipeline: at the start of every view frame it takes the queued logic messages in arrival order,
/// hands each to the one processor registered for its type and returns it to the battle's pools. It stops for
/// good once the battle has ended: the battle-ended message is the last one processed.
/// </summary>
public sealed class MessageSystem : ViewExecuteSystem
{
    private readonly Dictionary<int, IMessageProcessor> _processors = new();

    public MessageSystem(ViewContexts contexts)
        : base(contexts)
    {
        RegisterProcessor<OnCreateThing>();
        RegisterProcessor<OnDestroyThing>();
        RegisterProcessor<OnCardRevoked>();
        RegisterProcessor<OnExitTunnel>();
        RegisterProcessor<OnPosition>();
        RegisterProcessor<OnRotation>();
        RegisterProcessor<OnEnterAppear>();
        RegisterProcessor<OnEnterMove>();
        RegisterProcessor<OnEnterIdle>();
        RegisterProcessor<OnEnterCast>();
        RegisterProcessor<OnEnterDead>();
        RegisterProcessor<OnEnterStealth>();
        RegisterProcessor<OnExitCast>();
        RegisterProcessor<OnExitStealth>();
        RegisterProcessor<OnEnterOutOfControl>();
        RegisterProcessor<OnExitOutOfControl>();
        RegisterProcessor<OnHpUpdate>();
        RegisterProcessor<OnAngerUpdate>();
        RegisterProcessor<OnCombatValuesUpdate>();
        RegisterProcessor<OnChangeFocusTarget>();
        RegisterProcessor<OnChargeCountUpdate>();
        RegisterProcessor<OnReplaceDefaultCastAbility>();
        RegisterProcessor<OnReplaceUltimateCastAbility>();
        RegisterProcessor<OnStayAtTileChanged>();
        RegisterProcessor<OnUpdateBulletMotion>();
        RegisterProcessor<OnEnterDisappear>();
        RegisterProcessor<OnPowerLevelUp>();
        RegisterProcessor<OnDeploymentCostAvailableUpdate>();
        RegisterProcessor<OnGeneralSelectAndUnselect>();
        RegisterProcessor<OnCardPlace>();
        RegisterProcessor<OnEnterTunnel>();
        RegisterProcessor<OnSkillJudgeHit>();
        RegisterProcessor<OnSkillJudgeMiss>();
        RegisterProcessor<OnSkillShoot>();
        RegisterProcessor<OnSkillEffectStarted>();
        RegisterProcessor<OnSkillEffectFinished>();
        RegisterProcessor<OnSkillEffectAborted>();
        RegisterProcessor<OnBuffAdded>();
        RegisterProcessor<OnBuffRemoved>();
        RegisterProcessor<OnBuffLayerUpdate>();
        RegisterProcessor<OnBuffTriggered>();
        RegisterProcessor<OnEffectPropertiesModified>();
        RegisterProcessor<OnEffectDeploymentCostAdded>();
        RegisterProcessor<OnEffectBeforeDeadAbilityAdded>();
        RegisterProcessor<OnEffectBeforeDeadAbilityRemoved>();
        RegisterProcessor<OnBattleStarted>();
        RegisterProcessor<OnBattleEnded>();
        RegisterProcessor<OnPVETimeScaled>();
        RegisterProcessor<OnFieldCreated>();
        RegisterProcessor<OnCampHPUpdate>();
        RegisterProcessor<OnTimelineNodeStarted>();
        RegisterProcessor<OnTLShowPathHint>();
        RegisterProcessor<OnTLBuffOptionSelected>();
    }

    /// <summary>The registered processors by message type id, in registration order.</summary>
    internal IReadOnlyDictionary<int, IMessageProcessor> Processors => _processors;

    /// <summary>Makes a processor, binds it to the contexts and registers it for its message type.</summary>
    /// <exception cref="ArgumentException">A processor is registered for that message type already.</exception>
    public void RegisterProcessor<T>() where T : IMessageProcessor, new()
    {
        var processor = new T();
        processor.Create(Contexts);
        _processors.Add(processor.GetMessageType(), processor);
    }

    /// <summary>
    /// Drains the queue until it is empty or the battle has ended. Nothing is caught: when a processor throws, its
    /// message is not returned and the messages behind it wait for the next frame.
    /// </summary>
    public override void Execute()
    {
        ViewContexts contexts = Contexts;
        ViewBattleStateContext state = contexts.viewBattleState;
        IObjectPoolManager pools = contexts.ObjectPoolManager();
        while (!state.isBattleEnded && contexts.TryDequeueMessage(out IBattleMessage? message))
        {
            if (_processors.TryGetValue(message!.GetMessageId(), out IMessageProcessor? processor))
            {
                processor.Process(message);
            }

            pools.TryReturn(message);
        }
    }
}
