using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Exceptions;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Behaviour.State.Dead;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Thing.Factory;

/// <summary>
/// Where every battlefield thing is born: card placing, the level's waves, debug commands, summon effects and
/// shooting all call <see cref="CreateThing"/> and receive the finished entity. The kind factories do the
/// record-driven set-up; the view hears of the new thing by a <see cref="ThingCreateMessage"/>, and a creature
/// starts in Appear or Idle.
/// </summary>
public static class ThingFactory
{
    /// <summary>Authored lengths are hundredths of a unit; the divisor is the float 100 in fixed point (exact).</summary>
    private static readonly FixedPoint Hundred = FixedPoint.FromFloat(100f);

    /// <summary>
    /// Creates the thing of <paramref name="createContext"/>. The entity keeps the context object itself. A thing
    /// whose creation fails is destroyed again before the error propagates, so no half-built entity stays in the
    /// battle; the ids it drew stay drawn.
    /// </summary>
    /// <exception cref="ThingException">The thing type has no factory ("Unhandled thing type: " and its name).</exception>
    /// <exception cref="ArgumentException">The context's class does not match its thing type, or lacks a required part.</exception>
    /// <exception cref="KeyNotFoundException">The kind's configuration record is missing.</exception>
    /// <exception cref="BattleException">A skill cannot be read.</exception>
    /// <exception cref="InvalidOperationException">The thing needs an agent and the AI service is not registered yet.</exception>
    public static LogicThingEntity CreateThing(LogicContexts contexts, ThingCreateContext createContext)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(createContext);
        LogicThingEntity entity = contexts.logicThing.CreateEntity();
        try
        {
            entity.AddId(contexts.GetIndependentId());
            entity.AddVelocity(FixedVector.zero);
            entity.AddPosition(createContext.Position);
            entity.AddRotation(createContext.Rotation);
            entity.AddCreateTime(contexts.GetClock().GetTime());
            if (createContext is CreatureCreateContext creature)
            {
                CreatureFactory.CreateCreature(contexts, entity, creature);
            }

            switch (createContext.ThingType)
            {
                case ThingType.General:
                    GeneralFactory.CreateGeneral(contexts, entity, KindContext<GeneralCreateContext>(createContext));
                    break;
                case ThingType.Monster:
                    MonsterFactory.CreateMonster(contexts, entity, KindContext<MonsterCreateContext>(createContext));
                    break;
                case ThingType.Bullet:
                    BulletFactory.CreateBullet(contexts, entity, KindContext<BulletCreateContext>(createContext));
                    break;
                case ThingType.Device:
                    DeviceFactory.CreateDevice(contexts, entity, KindContext<DeviceCreateContext>(createContext));
                    break;
                default:
                    throw new ThingException("Unhandled thing type: " + createContext.ThingType);
            }

            entity.AddThingCreateContext(createContext);
            entity.isThing = true;
        }
        catch
        {
            // What the kind set-up did so far would otherwise stay in the battle's groups for good, unnamed
            // and never destroyed.
            entity.Destroy();
            throw;
        }

        ThingCreateMessage message = contexts.ObjectPool<ThingCreateMessage>().Get();
        message.Id = entity.id.Value;
        message.ThingType = entity.GetThingType();
        // A monster's context may be lent again after the monster is gone while the message still waits: the
        // message carries a copy of its own.
        if (createContext is MonsterCreateContext monster)
        {
            message.CarryCopyOf(monster);
        }
        else
        {
            message.CreateContext = createContext;
        }

        CombatValues combatValues = message.CombatValues;
        entity.CollectCombatValues(ref combatValues);
        contexts.SendMessage(message);

        SwitchInitialState(contexts, entity);
        return entity;
    }

    /// <summary>
    /// Destroys <paramref name="thing"/> and gives the collections a creature's creation took from the battle's pools
    /// back to them, so the next creature takes them instead of new ones: the cast and passive ability lists, the
    /// skill-experience sets, the stay marks, the last auto-cast results and the path it walked, the agent's tree with its blackboard and the
    /// behaviour state machine (for a creature of any battle). They are handed back after the destroy, when every
    /// removal handler has run and no component holds them any more. A list that grew is dropped: the list sort sets its depth limit from the
    /// capacity, so only a list with its first storage sorts as a new one does.
    /// </summary>
    public static void DestroyThing(LogicContexts contexts, LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thing);
        if (!thing.isCreature)
        {
            thing.Destroy();
            return;
        }

        List<SkillConfData>? cast = thing.hasCastAbilities ? thing.castAbilities.Value : null;
        List<SkillConfData>? passive = thing.hasPassiveAbilities ? thing.passiveAbilities.Value : null;
        HashSet<ulong>? castOn = thing.hasSkillExperience ? thing.skillExperience.Cast : null;
        HashSet<ulong>? hitBy = thing.hasSkillExperience ? thing.skillExperience.BeHit : null;
        List<string>? stays = thing.hasStayAtTileCompletion ? thing.stayAtTileCompletion.Value : null;
        List<SkillCastResult>? castResults = thing.hasLastAutoCastResults ? thing.lastAutoCastResults.Value : null;
        // A taunt keeps the path it interrupted beside the one it set; with one under way, neither is handed back.
        List<LevelPathTile>? path = thing.hasMoveSpecifiedPath && !thing.hasRidiculeOriginalMovePath ? thing.moveSpecifiedPath.Value : null;
        AIAgent? agent = thing.hasAIAgent ? thing.aIAgent.Agent as AIAgent : null;
        BehaviourStateMachine? machine = thing.hasBehaviourState ? thing.behaviourState.FSM as BehaviourStateMachine : null;
        thing.Destroy();
        agent?.Release();
        if (machine != null)
        {
            // The context of the Dead state a creature was destroyed in: the machine's release hands no context
            // back. A Dead context carries nothing and is only ever taken from the battle's pool for the change
            // into Dead, so the state that still holds it after the destroy is its one holder, and the machine is
            // released (or dropped) now; it goes back to the pool for the next death rather than being dropped too.
            // So is the context of the Idle state a creature was destroyed in (a creature alive at the tear-down is
            // most often idle): Idle contexts come only from the battle's pool, each held by the state it was handed
            // to until the state leaves it (then it goes back) or the machine is released, so it goes back now too.
            IStateContext? current = machine.CurrentState?.StateContext;
            CreatureFactory.ReturnMachine(machine);
            if (current is DeadStateContext deadContext)
            {
                contexts.ObjectPool<DeadStateContext>().Return(deadContext);
            }
            else if (current is IdleStateContext idleContext)
            {
                contexts.ObjectPool<IdleStateContext>().Return(idleContext);
            }
        }

        contexts.ReturnList(cast);
        contexts.ReturnList(passive);
        contexts.ReturnList(stays);
        contexts.ReturnList(castResults);
        contexts.ReturnList(path);
        if (castOn != null && hitBy != null && !ReferenceEquals(castOn, hitBy))
        {
            contexts.HashSetPool<ulong>().Return(castOn);
            contexts.HashSetPool<ulong>().Return(hitBy);
        }
    }

    /// <summary>Abilities from skill ids at level 1; ids below 1 stand for no skill.</summary>
    public static void ReadAbilities(LogicContexts contexts, LogicThingEntity entity, int defaultSkillId, int ultimateSkillId,
        ReadOnlySpan<int> allSkills)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        // Read in the same order as the record form below: default, ultimate, then the list.
        SkillConfData? defaultSkill = defaultSkillId >= 1 ? ConfigUtils.ReadSkillConfData(contexts, defaultSkillId, 1) : null;
        SkillConfData? ultimateSkill = ultimateSkillId >= 1 ? ConfigUtils.ReadSkillConfData(contexts, ultimateSkillId, 1) : null;
        List<SkillConfData> skills = contexts.ListPool<SkillConfData>().Get();
        try
        {
            foreach (int skillId in allSkills)
            {
                if (skillId > 0)
                {
                    skills.Add(ConfigUtils.ReadSkillConfData(contexts, skillId, 1));
                }
            }

            ReadAbilities(contexts, entity, defaultSkill, ultimateSkill, skills);
        }
        finally
        {
            contexts.ListPool<SkillConfData>().Return(skills);
        }
    }

    /// <summary>Abilities from skill records, each read through the configuration at its level; null entries are skipped.</summary>
    /// <exception cref="BattleException">A skill cannot be read.</exception>
    public static void ReadAbilities(LogicContexts contexts, LogicThingEntity entity, SkillData? defaultSkillData, SkillData? ultimateSkillData,
        SkillData?[]? allSkillsData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        SkillConfData? defaultSkill = Read(contexts, defaultSkillData);
        SkillConfData? ultimateSkill = Read(contexts, ultimateSkillData);
        if (allSkillsData == null)
        {
            ReadAbilities(contexts, entity, defaultSkill, ultimateSkill, (IReadOnlyList<SkillConfData?>?)null);
            return;
        }

        List<SkillConfData> skills = contexts.ListPool<SkillConfData>().Get();
        try
        {
            foreach (SkillData? record in allSkillsData)
            {
                if (record != null)
                {
                    skills.Add(ConfigUtils.ReadSkillConfData(contexts, record.Id, record.Level));
                }
            }

            ReadAbilities(contexts, entity, defaultSkill, ultimateSkill, skills);
        }
        finally
        {
            contexts.ListPool<SkillConfData>().Return(skills);
        }
    }

    /// <summary>
    /// Sets the default and the ultimate skill (an active ultimate also sets up anger and charges) and splits the
    /// skills into the cast list, ordered by <see cref="CastAbilityComparision"/> with the battle's list sort, and
    /// the passive list. The default and the ultimate are ordinary members of <paramref name="allSkills"/>.
    /// </summary>
    public static void ReadAbilities(LogicContexts contexts, LogicThingEntity entity, SkillConfData? defaultSkill, SkillConfData? ultimateSkill,
        IReadOnlyList<SkillConfData?>? allSkills)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);

        // The default skill comes first: the cast-list order below asks for it.
        if (defaultSkill != null)
        {
            entity.AddDefaultCastAbility(defaultSkill);
        }

        if (ultimateSkill != null)
        {
            entity.AddUltimateAbility(ultimateSkill);
            if (!ultimateSkill.IsPassive && ultimateSkill.ActiveSkillData is { } active)
            {
                ActiveSkillBaseData baseData = active.BaseData;
                entity.ReplaceAngerRecoverMode(baseData.AngerRecoverMode);
                // Authored in hundredths and divided in single precision, as the game always has.
                entity.ReplaceAngerIncreaseValue(LockstepFloat.Quotient(baseData.AngerIncreaseValue, 100f));
                entity.isAngerBanRecover = baseData.IsBanRestoreAnger;
                FixedPoint anger = entity.GetPropValue(ThingPropertyDef.InitialAnger) + FixedPoint.FromInt(baseData.AngerInitValue);
                entity.ReplaceAnger(anger, anger);
                if (baseData.ChargeCount > 0)
                {
                    entity.ReplaceCastChargeCount(0, baseData.ChargeCount);
                }
            }
        }

        List<SkillConfData> castAbilities = contexts.ListPool<SkillConfData>().Get();
        List<SkillConfData> passiveAbilities = contexts.ListPool<SkillConfData>().Get();
        if (allSkills != null)
        {
            for (int i = 0; i < allSkills.Count; i++)
            {
                SkillConfData? skill = allSkills[i];
                if (skill == null)
                {
                    continue;
                }

                (skill.IsPassive ? passiveAbilities : castAbilities).Add(skill);
            }
        }

        CastAbilityComparision comparer = contexts.ObjectPool<CastAbilityComparision>().Get();
        comparer.Create(entity);
        try
        {
            ListSortUtils.Sort(castAbilities, comparer);
        }
        finally
        {
            comparer.Destroy();
            contexts.ObjectPool<CastAbilityComparision>().Return(comparer);
        }

        entity.AddCastAbilities(castAbilities);
        entity.AddPassiveAbilities(passiveAbilities);
    }

    /// <summary>
    /// The first behaviour state: Appear when the thing's record has an appear animation, otherwise an unforced
    /// Idle. A thing without a behaviour state machine (a bullet) stays as it is.
    /// </summary>
    public static void SwitchInitialState(LogicContexts contexts, LogicThingEntity entity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        int appearAnima = entity.thingCreateContext.Value switch
        {
            GeneralCreateContext general => contexts.GetConfigReader()
                .GetRecord<GeneralConf_General_Record>("GeneralId", general.GeneralId)?.HasAppearAnima ?? 0,
            MonsterCreateContext monster => contexts.GetConfigReader()
                .GetRecord<MonsterConf_Monster_Record>("MonsterId", monster.MonsterId)?.HasAppearAnima ?? 0,
            DeviceCreateContext device => contexts.GetConfigReader()
                .GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId)?.HasAppearAnima ?? 0,
            _ => 0,
        };
        if (appearAnima > 0)
        {
            entity.Appear(contexts);
        }
        else
        {
            entity.Idle(contexts, false);
        }
    }

    /// <summary>A radius column in hundredths of a unit, in units.</summary>
    internal static FixedPoint Radius(int hundredths) => FixedPoint.FromInt(hundredths) / Hundred;

    /// <summary>The kind's record, or a clear error after the reader has logged the miss.</summary>
    internal static TRecord Record<TRecord>(LogicContexts contexts, string keyName, int keyValue)
        where TRecord : class =>
        contexts.GetConfigReader().GetRecord<TRecord>(keyName, keyValue)
        ?? throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "No {0} record with {1} {2}.",
            typeof(TRecord).Name, keyName, keyValue));

    /// <summary>
    /// Gives the thing the agent the battle's AI service makes for the tree <paramref name="strategy"/>; a thing that
    /// needs an agent cannot be made before the thing systems registered the service.
    /// </summary>
    internal static void AddAIAgent(LogicContexts contexts, LogicThingEntity entity, string strategy)
    {
        IAIService service = ThingBehaviourUtils.GetAIService(contexts)
            ?? throw new InvalidOperationException("No AI service is registered yet: things with a behaviour tree are created after the thing systems start.");
        entity.AddAIAgent(service.CreateAIAgent(strategy, contexts, entity));
    }

    private static TContext KindContext<TContext>(ThingCreateContext createContext)
        where TContext : ThingCreateContext =>
        createContext as TContext ?? throw new ArgumentException(
            "A thing of type " + createContext.ThingType + " is created from a " + typeof(TContext).Name + ", not from a "
            + createContext.GetType().Name + ".", nameof(createContext));

    private static SkillConfData? Read(LogicContexts contexts, SkillData? record) =>
        record == null ? null : ConfigUtils.ReadSkillConfData(contexts, record.Id, record.Level);
}
