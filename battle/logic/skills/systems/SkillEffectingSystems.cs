using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Skill.Component.Effecting;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Systems;

// Skill effecting: a skill with a positive duration that is not its caster's default skill keeps effecting for that
// long after it is cast, on an entity of its own (started by the cast timing). While any effect runs the caster is
// flagged effecting; the flag is set when an effect starts and cleared when any effect ends, overlapping effects
// uncounted. And experience: each cast counts once as an attack of its caster, at its first judge, and once as a
// hurt of each enemy, at the first hit on it.

/// <summary>Flags the caster of every newly started skill effect as effecting and tells the view.</summary>
public sealed class ProcessSkillEffectStartedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicSkillEntity>(contexts, contexts.logicSkill)
{
    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillEffectContext);

    protected override bool Filter(LogicSkillEntity entity) => entity.hasSkillEffectContext;

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            SkillEffectContextComponent context = entities[i].skillEffectContext;
            if (Contexts.logicThing.GetEntityWithId(context.CasterId) is { } caster)
            {
                caster.isCastEffecting = true;
            }

            SkillEffectStartedMessage message = ObjectPool<SkillEffectStartedMessage>().Get();
            message.CasterId = context.CasterId;
            message.SkillConfData = context.SkillConfData;
            message.Id = context.Id;

            // The view's length is the authored milliseconds divided in single precision.
            message.Duration = LockstepFloat.Quotient(context.SkillConfData.ActiveSkillData?.BaseData.Duration ?? 0, 1000f);
            SendMessage(message);
        }
    }
}

/// <summary>Ends every skill effect whose time is over: the caster is no longer effecting, the view is told, the entity goes.</summary>
public sealed class ProcessSkillEffectFinishedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicSkillEntity>(contexts, contexts.logicSkill)
{
    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillFinished);

    protected override bool Filter(LogicSkillEntity entity) => entity.hasSkillEffectContext;

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicSkillEntity effect = entities[i];
            SkillEffectContextComponent context = effect.skillEffectContext;
            if (Contexts.logicThing.GetEntityWithId(context.CasterId) is { } caster)
            {
                caster.isCastEffecting = false;
            }

            SkillEffectFinishedMessage message = ObjectPool<SkillEffectFinishedMessage>().Get();
            message.CasterId = context.CasterId;
            message.SkillConfData = context.SkillConfData;
            message.Id = context.Id;
            SendMessage(message);
            effect.isDestroyed = true;
        }
    }
}

/// <summary>Flags finished every skill effect whose time is over: the time since its start is not less than its length.</summary>
public sealed class DetectSkillEffectFinishedSystem : LogicExecuteSystem
{
    private readonly Group<LogicSkillEntity> _effects;

    public DetectSkillEffectFinishedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _effects = contexts.logicSkill.GetGroup(LogicSkillMatcher
            .AllOf(LogicSkillMatcher.SkillEffectContext, LogicSkillMatcher.SkillEffectDuration, LogicSkillMatcher.SkillEffectStartTime)
            .NoneOf(LogicSkillMatcher.Destroyed));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        LogicSkillEntity[] effects = _effects.GetEntities();
        for (int i = 0; i < effects.Length; i++)
        {
            LogicSkillEntity effect = effects[i];
            if (now - effect.skillEffectStartTime.Value >= effect.skillEffectDuration.Value)
            {
                effect.isSkillFinished = true;
            }
        }
    }
}

/// <summary>
/// Ends the skill effect of an aborted cast of a continuous skill: the caster is no longer effecting, every effect
/// of that caster with that very skill record goes, and the view is told of the abort, whether or not an effect was
/// found. The effect of any other skill runs to its end.
/// </summary>
public sealed class ExitSkillEffectingOnCastAbortedSystem : LogicEventSystem<SkillCastAbortedEvent>
{
    private readonly Group<LogicSkillEntity> _effects;

    public ExitSkillEffectingOnCastAbortedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _effects = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillEffectCasterId, LogicSkillMatcher.SkillEffectContext));
    }

    public override void OnEvent(SkillCastAbortedEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SkillConfData? ability = e.SkillConfData;
        if (ability == null || ability.IsPassive || ability.ActiveSkillData?.BaseData.IsContinuous != true)
        {
            return;
        }

        if (Contexts.logicThing.GetEntityWithId(e.CasterId) is { } caster)
        {
            caster.isCastEffecting = false;
        }

        LogicSkillEntity[] effects = _effects.GetEntities();
        for (int i = 0; i < effects.Length; i++)
        {
            SkillEffectContextComponent context = effects[i].skillEffectContext;
            if (context.CasterId == e.CasterId && ReferenceEquals(context.SkillConfData, ability))
            {
                effects[i].isDestroyed = true;
            }
        }

        SkillEffectAbortedMessage message = ObjectPool<SkillEffectAbortedMessage>().Get();
        message.CasterId = e.CasterId;
        message.SkillConfData = ability;
        message.Id = e.EntityId;
        SendMessage(message);
    }
}

/// <summary>
/// Counts each cast once: its first judge raises one attack event for its caster, its first hit on each unit of
/// another camp one hurt event for that unit. A unit without a casting record counts nothing.
/// </summary>
public sealed class DetectSkillExperienceSystem(LogicContexts contexts) : LogicEventSystem<SkillJudgeEvent, SkillHitEvent>(contexts)
{
    public override void OnEvent(SkillJudgeEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(e.CasterId);
        if (caster is not { hasSkillExperience: true } || !caster.skillExperience.Cast.Add(e.EntityId))
        {
            return;
        }

        SkillAttackEvent attack = ObjectPool<SkillAttackEvent>().Get();
        attack.EntityId = e.EntityId;
        attack.CasterId = e.CasterId;
        attack.TargetId = e.TargetId;
        attack.SkillConfData = e.SkillConfData;
        SendEvent(attack);
    }

    public override void OnEvent(SkillHitEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(e.CasterId);
        if (caster is not { hasCamp: true })
        {
            return;
        }

        List<ulong> targets = e.TargetIds;
        for (int i = 0; i < targets.Count; i++)
        {
            LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(targets[i]);
            if (target is not { hasCamp: true, hasSkillExperience: true } || target.camp.Value == caster.camp.Value
                || !target.skillExperience.BeHit.Add(e.EntityId))
            {
                continue;
            }

            SkillHurtEvent hurt = ObjectPool<SkillHurtEvent>().Get();
            hurt.EntityId = e.EntityId;
            hurt.CasterId = e.CasterId;
            hurt.TargetId = targets[i];
            hurt.SkillConfData = e.SkillConfData;
            SendEvent(hurt);
        }
    }
}
