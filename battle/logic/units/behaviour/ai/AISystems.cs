using Battle.Logic.Base;
using Battle.Logic.Base.AI.core;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Factory;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.AI;

/// <summary>
/// Makes the battle's behaviour-tree service when the thing systems start, on an entity of its own, and ends it at
/// tear-down. Units created before that find no service.
/// </summary>
public sealed class RegisterAIServiceSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    // The holder's group, made here at set-up: every unit with a tree looks the service up through it, and made at
    // the first placement it was made inside that frame. It holds the one holder and is read only for that one.
    private readonly Group<LogicThingEntity> _holders = contexts.logicThing.GetGroup(LogicThingMatcher.AIService);

    public override void Initialize()
    {
        // Wait and MaxTime read the logic clock, so a tree gives the same statuses on every device and in replays.
        var service = new AIService(Contexts.GetDataReader(), new LogicNodeClock(Contexts.GetClock()));
        Contexts.logicThing.CreateEntity().AddAIService(service);

        // Creatures are made from here on (they need the service): the pools their creation takes from are made now.
        CreatureFactory.PreparePools(Contexts);
    }

    public override void TearDown()
    {
        LogicThingEntity? holder = _holders.GetSingleEntity();
        if (holder == null)
        {
            return;
        }

        holder.aIService.Service.Cleanup();
        holder.Destroy();
    }
}

/// <summary>
/// Lets every intelligent unit's agent think once per frame, in group order over the group as it stood at the
/// start of the pass, and records the frame of the decision.
/// </summary>
/// <remarks>
/// A unit decides at every pass. The decision interval of six frames holds no unit back: units deciding in every
/// frame never reach it, and a unit that comes back to the group after six frames or more (its last decision that
/// old) decides again like a newcomer instead of stopping its own and every later unit's decisions for the rest of
/// the battle.
/// </remarks>
public sealed class AIAgentThinkSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _units;

    public AIAgentThinkSystem(LogicContexts contexts)
        : base(contexts)
    {
        _units = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Id, LogicThingMatcher.AIAgent, LogicThingMatcher.Intelligent, LogicThingMatcher.Position,
                LogicThingMatcher.Camp)
            .NoneOf(LogicThingMatcher.Destroyed));
    }

    /// <summary>How many units are readied ahead of their thinks at a time: a run's things stay in the nearest caches.</summary>
    private const int Run = 16;

    /// <summary>
    /// Up to this many units are not readied: a small crowd's things stay in the caches from frame to frame, so
    /// readying them would only add reads.
    /// </summary>
    private const int SmallCrowd = 32;

    // What the readying read, folded together, so that the reads are kept; nothing uses it.
    private long _readied;

    public override void Execute()
    {
        int frame = Contexts.GetFrameCounter().FrameIndex;
        using PassCopy<LogicThingEntity> units = _units.CopyForPass();
        ThinkAll(units.List, frame);
    }

    private void ThinkAll(List<LogicThingEntity> units, int frame)
    {
        // A crowd past the walks' read-ahead size thinks with its chains hinted ahead; a smaller one reads runs ahead.
        if (units.Count > ThingWalks.ReadyCrowd)
        {
            ThinkHinted(units, frame);
            return;
        }

        bool ready = units.Count > SmallCrowd;
        long readied = 0;
        for (int start = 0; start < units.Count; start += Run)
        {
            int end = Math.Min(units.Count, start + Run);

            // In a middle-sized crowd a run of units is readied before it thinks. Each unit's think waits on its own
            // entity, components, agent, tree, blackboard and skill list one after another, and in a large battle each
            // of them is far in memory; a short walk over the run that only reads asks for all of them at once, so that
            // their reads overlap and the thinks then find them at hand.
            if (ready)
            {
                readied ^= ReadyRun(units, start, end);
            }

            for (int i = start; i < end; i++)
            {
                RecordDecision(units[i], frame);
                Think(units[i]);
            }
        }

        _readied = readied;
    }

    /// <summary>How many units ahead of the thinking one the hints of a unit's chain begin.</summary>
    private const int HintAhead = 8;

    /// <summary>How many links of a unit's chain are hinted, one a step: the last is hinted two units ahead.</summary>
    private const int HintLinks = 7;

    /// <summary>
    /// Thinks every unit in order, as <see cref="ThinkAll"/> does, while hinting the chains of the units after it (see
    /// <see cref="MemoryHint"/>): each unit's think waits on a row of objects that each lead to the next (the entity,
    /// its slots, its components, its agent, the agent's nodes, its skill list and skill), and in a large battle each
    /// of them is far in memory. While unit i thinks, the first link of unit i + <see cref="HintAhead"/> is hinted,
    /// the second link of the unit one nearer, and so on: a unit's next link is hinted one think after the link before
    /// it, which has arrived by then, so that reading the reference the next hint needs does not wait. The waits
    /// overlap the thinks instead of each other's reads. A hint reads nothing the program sees, so the thinks and what
    /// they write are as without them (measured on the 800-thing battle: the thinks take about a fifth less time than
    /// with the run read ahead of <see cref="ReadyRun"/>).
    /// </summary>
    private static void ThinkHinted(List<LogicThingEntity> units, int frame)
    {
        int count = units.Count;
        for (int i = -HintAhead; i < count; i++)
        {
            for (int link = 0; link < HintLinks; link++)
            {
                int unit = i + HintAhead - link;
                if (unit >= 0 && unit < count)
                {
                    Hint(units[unit], link);
                }
            }

            if (i >= 0)
            {
                RecordDecision(units[i], frame);
                Think(units[i]);
            }
        }
    }

    /// <summary>
    /// Hints link <paramref name="link"/> of the unit's chain, reading only what the hints of the links before it
    /// brought in: the references that lead to it.
    /// </summary>
    private static void Hint(LogicThingEntity unit, int link)
    {
        switch (link)
        {
            case 0:
                Entity.PrefetchFields(unit);
                break;
            case 1:
                unit.PrefetchFirstSlots(HintedSlots);
                unit.PrefetchSlot(LogicThingComponentsLookup.ContinueMoving);
                break;
            case 2:
                unit.PrefetchComponent(LogicThingComponentsLookup.AIAgent);
                unit.PrefetchComponent(LogicThingComponentsLookup.LastDecisionTime);
                unit.PrefetchComponent(LogicThingComponentsLookup.CastAbilities);
                unit.PrefetchComponent(LogicThingComponentsLookup.LastAutoCastResults);
                unit.PrefetchComponent(LogicThingComponentsLookup.Position);
                unit.PrefetchComponent(LogicThingComponentsLookup.Camp);
                unit.PrefetchComponent(LogicThingComponentsLookup.Id);
                unit.PrefetchComponent(LogicThingComponentsLookup.CastableRef);
                unit.PrefetchComponent(LogicThingComponentsLookup.Rotation);
                unit.PrefetchComponent(LogicThingComponentsLookup.StandRotation);
                break;
            case 3:
                AIAgent.PrefetchFields(unit.hasAIAgent ? unit.aIAgent.Agent : null);
                MemoryHint.Prefetch(unit.hasCastAbilities ? unit.castAbilities.Value : null);
                MemoryHint.Prefetch(unit.hasLastAutoCastResults ? unit.lastAutoCastResults.Value : null);
                break;
            case 4:
                if (unit.hasAIAgent && unit.aIAgent.Agent is AIAgent agent)
                {
                    agent.PrefetchNodes();
                }

                // The lists' storage, which the think reads and writes.
                MemoryHint.PrefetchStorage(unit.hasCastAbilities ? unit.castAbilities.Value : null);
                MemoryHint.PrefetchStorage(unit.hasLastAutoCastResults ? unit.lastAutoCastResults.Value : null);

                break;
            case 5:
                if (unit.hasCastAbilities && unit.castAbilities.Value is { Count: > 0 } abilities)
                {
                    MemoryHint.Prefetch(abilities[0]);
                }

                break;
            default:
                if (unit.hasCastAbilities && unit.castAbilities.Value is { Count: > 0 } skills && skills[0] is { } skill)
                {
                    MemoryHint.Prefetch(skill.ActiveSkillData);
                }

                break;
        }
    }

    /// <summary>The storage slots hinted whole: the entity class stores the components a frame reads most there.</summary>
    private const int HintedSlots = 32;

    private static void Think(LogicThingEntity unit)
    {
        IAIAgent agent = unit.aIAgent.Agent;
        if (agent is AIAgent tree)
        {
            // The battle's own agents, called directly rather than through the interface.
            tree.Think();
        }
        else
        {
            agent.Think();
        }
    }

    /// <summary>
    /// Reads the first things the decisions and thinks of the units from <paramref name="start"/> up to
    /// <paramref name="end"/> read, and only reads them: each unit's decision frame, its agent with what the agent runs
    /// (its direct nodes, else its tree and blackboard), its skill list and first skill with that skill's data, its
    /// last auto-cast results, its position, camp, id and castable count. It reads in passes, each over the whole run
    /// and each one link further down every unit's chain than the one before: the unit's parts, then what its agent
    /// runs and its first skill, then that skill's data. A unit's chain is a row of reads that each wait on the one
    /// before; a pass asks for the same link of every unit of the run at once, so that those reads overlap instead of
    /// one unit's whole chain after another's (measured on the 800-thing battle: the thinks take about 9% less time
    /// than with each unit readied whole in turn). Gives a number made of what it read.
    /// </summary>
    private static long ReadyRun(List<LogicThingEntity> units, int start, int end)
    {
        long read = 0;
        for (int i = start; i < end; i++)
        {
            LogicThingEntity unit = units[i];
            if (unit.hasLastDecisionTime)
            {
                read ^= unit.lastDecisionTime.Value;
            }

            if (unit.hasAIAgent && unit.aIAgent.Agent is not null)
            {
                read++;
            }

            if (unit.hasCastAbilities && unit.castAbilities.Value is { } skills)
            {
                read ^= skills.Count;
            }

            if (unit.hasLastAutoCastResults && unit.lastAutoCastResults.Value is { } results)
            {
                read += results.Count;
            }

            if (unit.hasPosition)
            {
                read ^= unit.position.Value.x.RawValue;
            }

            if (unit.hasCamp)
            {
                read ^= (long)unit.camp.Value;
            }

            if (unit.hasId)
            {
                read ^= unchecked((long)unit.id.Value);
            }

            if (unit.hasCastableRef)
            {
                read ^= unit.castableRef.Value;
            }
        }

        for (int i = start; i < end; i++)
        {
            LogicThingEntity unit = units[i];
            if (unit.hasAIAgent && unit.aIAgent.Agent is AIAgent agent)
            {
                read ^= agent.Ready();
            }

            if (unit.hasCastAbilities && unit.castAbilities.Value is { Count: > 0 } abilities && abilities[0] is not null)
            {
                read++;
            }
        }

        for (int i = start; i < end; i++)
        {
            LogicThingEntity unit = units[i];
            if (unit.hasCastAbilities && unit.castAbilities.Value is { Count: > 0 } abilities && abilities[0]?.RawSkillData != null)
            {
                read++;
            }
        }

        return read;
    }

    /// <summary>
    /// Records the frame of the unit's decision: added at its first decision, written in place afterwards, as nothing
    /// watches the component being replaced (no group, collector or index matches it, and no cache counts its changes).
    /// </summary>
    internal static void RecordDecision(LogicThingEntity unit, int frame)
    {
        if (unit.hasLastDecisionTime)
        {
            unit.lastDecisionTime.Value = frame;
        }
        else
        {
            unit.AddLastDecisionTime(frame);
        }
    }
}

/// <summary>
/// Keeps every unit told to keep attacking casting at its target: a target that is gone or flagged destroyed is
/// dropped (the order stays), any other is auto-cast at, and a cast that cannot begin is tried again next frame.
/// </summary>
public sealed class ContinuousAttackTargetSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _attackers;

    public ContinuousAttackTargetSystem(LogicContexts contexts)
        : base(contexts)
    {
        _attackers = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Target, LogicThingMatcher.Intelligent,
            LogicThingMatcher.CastAbilities, LogicThingMatcher.ContinueAttacking));
    }

    public override void Execute()
    {
        using PassCopy<LogicThingEntity> attackers = _attackers.CopyForPass();
        for (int i = 0; i < attackers.Count; i++)
        {
            LogicThingEntity attacker = attackers[i];
            ulong targetId = attacker.target.Id;
            LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(targetId);
            if (target == null || target.isDestroyed)
            {
                attacker.RemoveTarget();
                continue;
            }

            SkillUtils.TryAutoCastToTarget(Contexts, attacker, targetId, out _);
        }
    }
}
