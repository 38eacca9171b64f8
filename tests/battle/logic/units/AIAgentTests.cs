/*
 * Checks the behaviour-tree service, the agents it gives to units and the game's tree nodes
 * against battles built in memory. Node tests load a one-line tree, tick it over a hand-filled
 * memory and read the status together with the unit's flags, target and state. Agent tests take an
 * agent from the service or from a pool and call Think on it, directly or by entering a frame.
 * xUnit makes a new instance of the class for each test case, so the battle in the field is not
 * shared between cases; tests that need monster rows or tree files in the configuration build
 * another battle through UnitBattle.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic.Base.AI.core;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.AI.Nodes;
using Battle.Logic.Thing.Factory;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>The battle's behaviour-tree service, the units' agents and the game's nodes, on the 6 × 10 grid.</summary>
public class AIAgentTests
{
    /// <summary>
    /// Tile 20 gets the value 2 and the other tiles 1. The path test and the land test both count
    /// on tile 20 being the odd one, so another number here must be changed there too.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(i => i == 20 ? 2 : 1));

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>The centre of a tile of the 6 × 10 grid of width-2 tiles starting at (−3, 0, −8).</summary>
    internal static FixedVector Centre(int tile) => At(-2f + (2 * (tile % 6)), -7f + (2 * (tile / 6)));

    /// <summary>A one-line tree loaded with the battle's node factory, and a memory that knows the battle and the unit.</summary>
    private (BehaviorTree Tree, Blackboard Memory) Agent(string tree, LogicThingEntity? unit, bool withContexts = true)
    {
        // The tree is loaded outside the service and its pool, so node tests depend on neither a
        // tree file nor a reused agent. The clock comes from the test's own battle.
        var instance = new BehaviorTree();
        instance.Initialize();
        instance.Load(new BehaviorNodeFactory(new LogicNodeClock(Contexts.GetClock())), TestTrees.Cfg(tree));
        var memory = new Blackboard();
        if (withContexts)
        {
            // The nodes find the battle and the unit by these two keys in the memory. Leaving one
            // out is how a test shows what a node does without it.
            memory.Set(AIAgent.ContextsKey, Contexts);
        }

        if (unit != null)
        {
            memory.Set(AIAgent.EntityKey, unit);
        }

        return (instance, memory);
    }

    /// <summary>
    /// Builds a new tree and a new memory at each call, so whatever a node remembers is lost
    /// between two calls. A test that needs a second tick of the same tree must keep the pair from
    /// Agent and tick that.
    /// </summary>
    private BtStatus Tick(string tree, LogicThingEntity? unit, bool withContexts = true)
    {
        (BehaviorTree instance, Blackboard memory) = Agent(tree, unit, withContexts);
        return instance.Tick(memory);
    }

    /// <summary>A monster (camp 2) walking along x, with a default skill at enemies reaching 10 units all round.</summary>
    private LogicThingEntity Attacker(int tile)
    {
        LogicThingEntity unit = Monster(Contexts, Centre(tile));
        // The skill is the unit's default cast ability and also stands in its list of abilities,
        // both through the same object. Its target camp is set to Enemy, so a general placed in
        // reach can be chosen.
        SkillConfData jab = TestSkills.Conf(TestCasts.Skill("jab", s => s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy), id: 101);
        unit.AddDefaultCastAbility(jab);
        unit.AddCastAbilities([jab]);
        Walking(unit);
        return unit;
    }

    /// <summary>
    /// Puts the unit into the move state with a velocity of (1, 0, 0), so that a later Idling state
    /// proves that a node stopped it. The assertion guards the starting point: a refused move would
    /// make the later state checks meaningless.
    /// </summary>
    private void Walking(LogicThingEntity unit)
    {
        var move = Contexts.ObjectPool<Battle.Logic.Thing.Behaviour.State.Move.MoveStateContext>().Get();
        move.Velocity = FixedVector.FromFloat(1f, 0f, 0f);
        Assert.True(unit.Move(move));
    }

    private static int State(LogicThingEntity unit) => unit.GetCurrentStateId();

    [Fact]
    public void Units_naming_one_tree_file_cause_one_read_and_think_with_their_own_nodes_and_memories()
    {
        // RunsTrees keeps the battle's own service; without it UnitBattle swaps in recording
        // agents and the type checks below would fail. In the tree, child 0 succeeds at once and
        // child 1, the Runner, keeps running, which leaves a running-child index to look for in
        // the memory.
        UnitBattle battle = new UnitBattle { RunsTrees = true }
            .Tree("Once.json", "MemSequence(SetContinueMoving{isContinueMoving=true},Runner)");
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, AIStrategy = "Once.json" });
        LogicController controller = battle.Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity first = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity second = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });

        // Two units have been created by now, yet the path may stand in the list of requests once:
        // Assert.Single with a value fails on none and on two alike.
        Assert.Single(battle.Files.Requested, AIService.BehaviorTreesDir + "Once.json");
        AIAgent a = Assert.IsType<AIAgent>(first.aIAgent.Agent);
        AIAgent b = Assert.IsType<AIAgent>(second.aIAgent.Agent);
        Assert.NotSame(a, b);
        Assert.Same(contexts, a.Blackboard.Get<LogicContexts?>(AIAgent.ContextsKey));
        Assert.Same(first, a.Blackboard.Get<LogicThingEntity?>(AIAgent.EntityKey));

        // Each agent's tree has its own scope in its own memory: the first one's running child is unseen by the second.
        a.Think();
        Assert.True(first.isContinueMoving);
        // The index is stored under the tree's id and the node's id. It is 1 because child 0 has
        // succeeded and the Runner at index 1 is running; -1 is the default passed in, so it means
        // that nothing is stored.
        Assert.Equal(1, a.Blackboard.Get("runningChild", "bt-1", "n1", -1));
        Assert.Equal(-1, b.Blackboard.Get("runningChild", "bt-2", "n1", -1));
        Assert.Equal(-1, b.Blackboard.Get("runningChild", "bt-1", "n1", -1));
        Assert.False(second.isContinueMoving);
        b.Think();
        Assert.True(second.isContinueMoving);
        Assert.Equal(1, b.Blackboard.Get("runningChild", "bt-2", "n1", -1));

        // A taunt agent made later for the same file reads nothing again.
        contexts.logicThing.GetGroup(LogicThingMatcher.AIService).GetSingleEntity()!.aIService.Service.CreateAIAgent("Once.json", contexts, first);
        Assert.Single(battle.Files.Requested, AIService.BehaviorTreesDir + "Once.json");
    }

    [Fact]
    public void A_destroyed_units_agent_serves_the_next_unit_as_a_new_agent_and_a_second_release_hands_nothing_back()
    {
        UnitBattle battle = new UnitBattle { RunsTrees = true }
            .Tree("Once.json", "MemSequence(SetContinueMoving{isContinueMoving=true},Runner)");
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, AIStrategy = "Once.json" });
        LogicContexts contexts = battle.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity first = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        AIAgent agent = Assert.IsType<AIAgent>(first.aIAgent.Agent);
        agent.Think();
        Assert.Equal(1, agent.Blackboard.Get("runningChild", "bt-1", "n1", -1));

        // Destroying the unit releases its agent, and from then on Think throws until the agent is
        // bound again. The explicit Release that follows is therefore the second one.
        ThingFactory.DestroyThing(contexts, first);
        Assert.Throws<InvalidOperationException>(agent.Think);
        agent.Release();
        Assert.Equal(0, agent.Ready());

        // Bound to the next unit as a new agent: its memory knows that unit and holds nothing of the first one's ticks.
        LogicThingEntity second = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // A third unit is needed to expose a double return: had the second Release put the agent
        // into the reserve again, the second and the third unit would share one agent and one
        // memory.
        LogicThingEntity third = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        Assert.Same(agent, second.aIAgent.Agent);
        AIAgent other = Assert.IsType<AIAgent>(third.aIAgent.Agent);
        Assert.NotSame(agent, other);
        Assert.NotSame(agent.Blackboard, other.Blackboard);
        Assert.Same(contexts, agent.Blackboard.Get<LogicContexts?>(AIAgent.ContextsKey));
        Assert.Same(second, agent.Blackboard.Get<LogicThingEntity?>(AIAgent.EntityKey));
        // The first unit's think had stored 1 under this same key, so -1 shows that the memory was
        // emptied before the agent was bound to the second unit.
        Assert.Equal(-1, agent.Blackboard.Get("runningChild", "bt-1", "n1", -1));
        agent.Think();
        Assert.True(second.isContinueMoving);
        Assert.False(third.isContinueMoving);
        Assert.Equal(-1, other.Blackboard.Get("runningChild", "bt-2", "n1", -1));
    }

    [Fact]
    public void An_ended_battles_agents_serve_a_later_battles_units_bound_to_that_battle_alone()
    {
        // Both battles come from the same recipe, with equal monster id and tree file name, but
        // with their own configuration, file reader and contexts. What tells them apart in the
        // checks below is the contexts object.
        static (UnitBattle Battle, LogicController Controller) Start()
        {
            UnitBattle battle = new UnitBattle { RunsTrees = true }
                .Tree("Once.json", "MemSequence(SetContinueMoving{isContinueMoving=true},Runner)");
            battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, AIStrategy = "Once.json" });
            return (battle, battle.Create(TileGrids.SixByTen()));
        }

        (_, LogicController ended) = Start();
        LogicThingEntity alive = ThingFactory.CreateThing(ended.Contexts, new MonsterCreateContext { MonsterId = 1 });
        AIAgent agent = Assert.IsType<AIAgent>(alive.aIAgent.Agent);
        agent.Think();
        // The unit is left alive on purpose: here the tear-down of the battle has to release the
        // agent, not DestroyThing as in the test above.
        ended.Destroy();
        // The unit still alive at the end released its agent at the tear-down.
        Assert.Throws<InvalidOperationException>(agent.Think);
        agent.Release();

        // Whichever agents the reserve hands out (battles of other tests end beside this one), each is bound to the
        // new battle: it thinks for its own unit, and its tree and memory go back to the new battle's pool.
        (_, LogicController next) = Start();
        LogicContexts contexts = next.Contexts;
        LogicThingEntity first = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity second = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        AIAgent a = Assert.IsType<AIAgent>(first.aIAgent.Agent);
        AIAgent b = Assert.IsType<AIAgent>(second.aIAgent.Agent);
        Assert.NotSame(a, b);
        Assert.Same(contexts, a.Blackboard.Get<LogicContexts?>(AIAgent.ContextsKey));
        Assert.Same(first, a.Blackboard.Get<LogicThingEntity?>(AIAgent.EntityKey));
        // The tree id starts at bt-1 again in the new battle, the same key an agent of the ended
        // battle has written to. A memory that was not emptied would show 1 here.
        Assert.Equal(-1, a.Blackboard.Get("runningChild", "bt-1", "n1", -1));
        a.Think();
        Assert.True(first.isContinueMoving);
        Assert.False(second.isContinueMoving);
        // The memory is taken before the unit is destroyed, so that it can be compared by
        // reference after the agent has been bound again. Within one battle the next unit gets the
        // same agent with the same memory object.
        Blackboard memory = a.Blackboard;
        ThingFactory.DestroyThing(contexts, first);
        LogicThingEntity third = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        Assert.Same(a, third.aIAgent.Agent);
        Assert.Same(memory, a.Blackboard);
        next.Destroy();
    }

    [Fact]
    public void The_battle_holds_its_service_on_an_entity_of_its_own_from_the_start_to_the_teardown()
    {
        LogicController controller = LogicBattles.Create(grid: null);
        LogicThingEntity holder = TestTrees.ServiceHolder(controller.Contexts);
        Assert.IsType<AIService>(holder.aIService.Service);
        // A single component means that the service sits on an entity made for it and not on some
        // unit, whose destruction would take the service away with it.
        Assert.Single(holder.GetComponents());
        var spy = new CleanupSpy();
        // The spy must be in place before Destroy, since the tear-down calls Cleanup on the
        // service the holder has at that moment.
        holder.ReplaceAIService(spy);

        controller.Destroy();
        // Exactly one call is wanted, so a tear-down that cleans up twice fails as well as one
        // that leaves it out.
        Assert.Equal(1, spy.Cleanups);
        Assert.Empty(controller.Contexts.logicThing.GetGroup(LogicThingMatcher.AIService).GetEntities());
    }

    /// <summary>
    /// Counts the clean-ups. Making an agent throws, so a tear-down that asked the service for one
    /// would fail the test instead of passing unseen.
    /// </summary>
    private sealed class CleanupSpy : IAIService
    {
        public int Cleanups { get; private set; }

        public IAIAgent CreateAIAgent(string strategy, Platform.Ecs.IContexts contexts, Platform.Ecs.Entity entity) =>
            throw new NotSupportedException();

        public void Cleanup() => Cleanups++;
    }

    /// <summary>
    /// The rows hold the strategy, the exact exception type and the whole message. .NET appends the
    /// "(Parameter 'name')" ending to an ArgumentException, so renaming that parameter in the
    /// service changes the expected text. Forward and backward slashes have a row each, as both can
    /// separate folders.
    /// </summary>
    public static TheoryData<string, Type, string> BadTreeFiles => new()
    {
        { "Missing.json", typeof(FileNotFoundException), "The behavior tree file is missing or empty: Assets/Bundles/Data/BehaviorTrees/Missing.json" },
        { "../Levels/Level.json", typeof(ArgumentException), "A behavior tree file name must be a plain file name, without folders or \"..\": \"../Levels/Level.json\" (Parameter 'name')" },
        { "Trees\\Walk.json", typeof(ArgumentException), "A behavior tree file name must be a plain file name, without folders or \"..\": \"Trees\\Walk.json\" (Parameter 'name')" },
    };

    [Theory]
    [MemberData(nameof(BadTreeFiles))]
    public void A_unit_whose_tree_file_is_missing_or_no_plain_name_is_not_created(string strategy, Type error, string message)
    {
        UnitBattle battle = new() { RunsTrees = true };
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, AIStrategy = strategy });
        LogicController controller = battle.Create(TileGrids.SixByTen());
        // The number of entities is taken before the first attempt. A creation that fails halfway
        // and leaves its entity behind would raise it.
        int before = controller.Contexts.logicThing.count;

        // The second attempt shows that a failure repeats with the same message, and it gives the
        // request count below its meaning: a missing file is still asked for once after two failed
        // creations.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Exception thrown = Assert.Throws(error, () => ThingFactory.CreateThing(controller.Contexts, new MonsterCreateContext { MonsterId = 1 }));
            Assert.Equal(message, thrown.Message);
            Assert.Equal(before, controller.Contexts.logicThing.count);
        }

        // A missing file is asked for once per battle; a refused name never reaches the reader.
        Assert.Equal(strategy == "Missing.json" ? 1 : 0, battle.Files.Requested.Count(p => p.StartsWith(AIService.BehaviorTreesDir, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_think_system_lets_every_intelligent_unit_think_in_each_frame_even_after_a_long_absence()
    {
        // The battle reads through a reader held in memory, so a tree file can be added after the
        // battle was made, as long as that happens before the first agent asks for it.
        var files = (MemoryDataReader)Contexts.GetDataReader();
        TestTrees.Add(files, "Walk.json", "SetContinueMoving{isContinueMoving=true}");
        IAIService service = ThingBehaviourUtils.GetAIService(Contexts)!;
        LogicThingEntity[] units = [Monster(Contexts, Centre(0)), Monster(Contexts, Centre(1)), Monster(Contexts, Centre(2))];
        foreach (LogicThingEntity unit in units)
        {
            unit.AddAIAgent(service.CreateAIAgent("Walk.json", Contexts, unit));
        }

        // The system stamps lastDecisionTime with the frame's index when a unit thinks. The index
        // is read after EnterFrame, so it is that of the frame just run.
        _controller.EnterFrame();
        int frame = Contexts.GetFrameCounter().FrameIndex;
        Assert.All(units, u => Assert.Equal(frame, u.lastDecisionTime.Value));

        // The first unit leaves the group for ten frames; on its return it and the units after it think again.
        units[0].isIntelligent = false;
        for (int i = 0; i < 10; i++)
        {
            _controller.EnterFrame();
        }

        units[0].isIntelligent = true;
        foreach (LogicThingEntity unit in units)
        {
            // The earlier frames had set this flag. Clearing it makes the check at the end prove a
            // think in the coming frame, not a leftover of an old one.
            unit.isContinueMoving = false;
        }

        _controller.EnterFrame();
        frame = Contexts.GetFrameCounter().FrameIndex;
        Assert.All(units, u => Assert.Equal(frame, u.lastDecisionTime.Value));
        Assert.All(units, u => Assert.True(u.isContinueMoving));
    }

    [Fact]
    public void The_think_system_lets_every_unit_of_a_crowd_larger_than_one_run_think_in_each_frame()
    {
        // Thirty-seven units: two full runs of readied units and a short one. Each frame every unit starts with the
        // order its think is to change, so a unit left out of a frame shows.
        var files = (MemoryDataReader)Contexts.GetDataReader();
        // An unblocked unit fails at IsBlocked, so the Priority goes on to its second child and
        // sets the order to true. A blocked unit passes IsBlocked and gets false, after which the
        // Priority stops.
        TestTrees.Add(files, "Flip.json", "Priority(Sequence(IsBlocked,SetContinueMoving{isContinueMoving=false}),SetContinueMoving{isContinueMoving=true})");
        IAIService service = ThingBehaviourUtils.GetAIService(Contexts)!;
        var units = new List<LogicThingEntity>();
        for (int i = 0; i < 37; i++)
        {
            LogicThingEntity unit = Monster(Contexts, Centre(i % 60));
            unit.AddAIAgent(service.CreateAIAgent("Flip.json", Contexts, unit));
            units.Add(unit);
        }

        for (int round = 0; round < 2; round++)
        {
            foreach (LogicThingEntity unit in units)
            {
                // Round 0 starts unblocked with the order false and must end true; round 1 starts
                // blocked with the order true and must end false. The starting value is thus the
                // opposite of the expected one in both rounds.
                unit.isBlocked = round == 1;
                unit.isContinueMoving = round == 1;
            }

            _controller.EnterFrame();
            int frame = Contexts.GetFrameCounter().FrameIndex;
            Assert.All(units, u => Assert.Equal(frame, u.lastDecisionTime.Value));
            Assert.All(units, u => Assert.Equal(round == 0, u.isContinueMoving));
        }
    }

    [Fact]
    public void Every_game_node_gives_FAILURE_without_its_unit_and_the_battle_nodes_without_the_battle()
    {
        LogicThingEntity unit = Attacker(0);
        string[] all = ["Idle", "RemoveTarget", "SetContinueAttacking{isContinueAttacking=true}", "SetContinueMoving{isContinueMoving=true}",
            "StartMoveToTarget", "TryAutoCast", "FightToEnd", "CanAutoCastToTarget", "HasTarget", "IsBlocked"];
        // The memory holds the battle but no unit here. The next check turns this round, with a
        // unit and no battle, for the four nodes that need both.
        Assert.All(all, node => Assert.Equal(BtStatus.FAILURE, Tick(node, null)));
        Assert.All(["StartMoveToTarget", "TryAutoCast", "FightToEnd", "CanAutoCastToTarget"],
            node => Assert.Equal(BtStatus.FAILURE, Tick(node, unit, withContexts: false)));
        // A node that fails for want of the battle must not have touched the unit first, so the
        // orders and the cast state are still unset after all those ticks.
        Assert.False(unit.isContinueMoving || unit.isContinueAttacking || unit.isCastState);

        // Name and title are set by the nodes; the move node's differ from its name in files.
        (BehaviorTree tree, _) = Agent("StartMoveToTarget", unit);
        Assert.Equal(("MoveToTarget", "MoveToTarget"), (tree.Root!.Name, tree.Root.Title));
    }

    [Fact]
    public void Conditions_test_target_and_block_and_the_order_nodes_read_their_settings_at_every_tick()
    {
        LogicThingEntity unit = Attacker(0);
        Assert.Equal(BtStatus.FAILURE, Tick("HasTarget", unit));
        Assert.Equal(BtStatus.FAILURE, Tick("IsBlocked", unit));
        // No unit with the id 999 is made here. HasTarget succeeds all the same, so it tests
        // whether a target is set and not whether that target exists.
        unit.AddTarget(999);
        unit.isBlocked = true;
        Assert.Equal(BtStatus.SUCCESS, Tick("HasTarget", unit));
        Assert.Equal(BtStatus.SUCCESS, Tick("IsBlocked", unit));
        Assert.Equal(BtStatus.SUCCESS, Tick("RemoveTarget", unit));
        Assert.False(unit.hasTarget);
        // Removing a target that is already gone succeeds too, so the node can stand in a Sequence
        // without a HasTarget before it.
        Assert.Equal(BtStatus.SUCCESS, Tick("RemoveTarget", unit));

        // Spaces around the value and the case of its letters do not matter, but it must be the
        // word true or false: the value 1 is refused further down.
        Assert.Equal(BtStatus.SUCCESS, Tick("SetContinueAttacking{isContinueAttacking= True }", unit));
        Assert.True(unit.isContinueAttacking);
        Assert.Equal(BtStatus.SUCCESS, Tick("SetContinueMoving{isContinueMoving=TRUE}", unit));
        Assert.True(unit.isContinueMoving);
        Assert.Equal(BtStatus.SUCCESS, Tick("SetContinueAttacking{isContinueAttacking=false}", unit));
        Assert.False(unit.isContinueAttacking);

        // The settings are read when the node ticks, so a bad one loads and fails at its tick.
        (BehaviorTree missing, Blackboard memory) = Agent("SetContinueMoving", unit);
        KeyNotFoundException absent = Assert.Throws<KeyNotFoundException>(() => missing.Tick(memory));
        Assert.Equal("Behavior node 'n1': property 'isContinueMoving' is missing", absent.Message);
        // A setting that failed is not kept: the next tick fails alike.
        Assert.Throws<KeyNotFoundException>(() => missing.Tick(memory));
        FormatException bad = Assert.Throws<FormatException>(() => Tick("SetContinueMoving{isContinueMoving=1}", unit));
        Assert.Equal("Behavior node 'n1': property 'isContinueMoving' is not a boolean: \"1\"", bad.Message);
    }

    [Fact]
    public void The_attack_or_move_step_casts_when_it_can_else_stops_a_blocked_unit_else_keeps_it_moving()
    {
        // Nothing to attack and not blocked: keep moving.
        LogicThingEntity unit = Attacker(0);
        Assert.Equal(BtStatus.SUCCESS, Tick("TryAutoCast", unit));
        Assert.True(unit.isContinueMoving);
        Assert.Equal((int)BehaviourType.Moving, State(unit));

        // Blocked: Idle, and the order to keep moving stays as it was.
        unit.isBlocked = true;
        Assert.Equal(BtStatus.SUCCESS, Tick("TryAutoCast", unit));
        Assert.Equal((int)BehaviourType.Idling, State(unit));
        Assert.True(unit.isContinueMoving);

        // An enemy in reach: the cast begins at the chosen target, which replaces the old one.
        LogicThingEntity enemy = General(Contexts, Centre(1));
        // The id 999 is put there so that the check below can tell a newly chosen target from one
        // left alone.
        unit.AddTarget(999);
        Assert.Equal(BtStatus.SUCCESS, Tick("TryAutoCast", unit));
        Assert.True(unit.isCastState && unit.isContinueAttacking);
        Assert.Equal(enemy.id.Value, unit.target.Id);

        // Casting: nothing changes.
        unit.isContinueAttacking = false;
        // The orders and the target are cleared by hand, so anything the node sets would show. The
        // running cast is known from the unit itself, since this tick uses a new tree with an
        // empty memory.
        unit.isContinueMoving = false;
        unit.RemoveTarget();
        Assert.Equal(BtStatus.SUCCESS, Tick("FightToEnd", unit));
        Assert.False(unit.isContinueAttacking || unit.isContinueMoving || unit.hasTarget);
        Assert.True(unit.isCastState);
    }

    /// <summary>
    /// The columns are a description, the tile of the general, whether it is dead and whether the
    /// unit must stop. In the row with tile 2 the number places the unit, while the test puts the
    /// general on tile 4.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Touching => new()
    {
        { "a living general on a land tile", 0, false, true },
        { "a dead general", 0, true, false },
        { "a general on a tile without the land bit", 20, false, false },
        { "a general out of touch", 2, false, false },
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void Fighting_to_the_end_stops_a_unit_touching_a_living_general_on_land(string touching, int generalTile, bool dead, bool stops)
    {
        // The description serves to name the case in the test list; the discard counts as a use of
        // the parameter.
        _ = touching;
        // The unit stands 0.5 from the tile's centre and both radii are 0.5, so with the general
        // on the same tile the distance of 0.5 is below their sum of 1. With the general on tile 4
        // the centres are 3.5 apart (x 2.5 and 6), which is out of touch.
        LogicThingEntity unit = Monster(Contexts, Centre(generalTile) + FixedVector.FromFloat(0.5f, 0f, 0f), radius: FixedPoint.Half);
        Walking(unit);
        LogicThingEntity general = General(Contexts, generalTile == 2 ? Centre(4) : Centre(generalTile), radius: FixedPoint.Half);
        general.isDead = dead;

        Assert.Equal(BtStatus.SUCCESS, Tick("FightToEnd", unit));
        Assert.Equal(stops ? (int)BehaviourType.Idling : (int)BehaviourType.Moving, State(unit));
        Assert.Equal(!stops, unit.isContinueMoving);

        // The plain step does not look for generals.
        unit.isContinueMoving = false;
        // FightToEnd may have stopped the unit, so it is set walking again. Otherwise the Moving
        // state expected of the plain step would fail for the wrong reason.
        Walking(unit);
        Tick("TryAutoCast", unit);
        Assert.Equal((int)BehaviourType.Moving, State(unit));
    }

    // Trees whose root runs unit nodes in order, which an agent runs without a tick: its unit must end as a tick of
    // the same tree leaves a twin unit, in every branch (a Sequence stops at the first FAILURE, a Priority at the
    // first SUCCESS).
    public static TheoryData<string, bool, bool> DirectTrees => new()
    {
        { "Sequence(SetContinueMoving{isContinueMoving=true},TryAutoCast)", false, false },
        { "Sequence(SetContinueMoving{isContinueMoving=true},TryAutoCast)", false, true },
        { "Sequence(HasTarget,RemoveTarget,SetContinueAttacking{isContinueAttacking=true})", true, false },
        { "Sequence(HasTarget,RemoveTarget,SetContinueAttacking{isContinueAttacking=true})", false, false },
        { "Priority(HasTarget,SetContinueMoving{isContinueMoving=true})", true, false },
        { "Priority(HasTarget,SetContinueMoving{isContinueMoving=true})", false, false },
        { "Priority(IsBlocked,CanAutoCastToTarget,Idle)", true, true },
        { "Priority(IsBlocked,CanAutoCastToTarget,Idle)", true, false },
        { "Sequence(SetContinueAttacking{isContinueAttacking=true},FightToEnd,SetContinueMoving{isContinueMoving=false})", false, true },
    };

    [Theory]
    [MemberData(nameof(DirectTrees))]
    public void An_agent_runs_its_unit_nodes_as_a_tick_of_its_tree_does(string tree, bool target, bool blocked)
    {
        LogicThingEntity direct = Attacker(0);
        // The twins get the same skill, state and settings and stand in opposite corners of one
        // battle, tiles 0 and 59. One is driven by an agent, the other by ticks of a plain tree.
        LogicThingEntity ticked = Attacker(59);
        foreach (LogicThingEntity unit in (LogicThingEntity[])[direct, ticked])
        {
            unit.isBlocked = blocked;
            if (target)
            {
                unit.AddTarget(999);
            }
        }

        var pool = new BehaviorTreePool(new BehaviorNodeFactory(new LogicNodeClock(Contexts.GetClock())));
        AIAgent agent = AIAgent.Create(pool, TestTrees.Cfg(tree), Contexts, direct);
        (BehaviorTree twin, Blackboard memory) = Agent(tree, ticked);
        // A second round starts from what the first one left. With HasTarget, RemoveTarget and a
        // target set, the first round removes the target and gives the order to attack, and the
        // second stops at HasTarget.
        for (int think = 0; think < 2; think++)
        {
            agent.Think();
            twin.Tick(memory);
            Assert.Equal(Outcome(ticked), Outcome(direct));
        }

        // Compares what the nodes can change on a unit. The id and position differ between the
        // twins by design and stay out of it.
        static (bool, bool, bool, bool, int) Outcome(LogicThingEntity unit) =>
            (unit.hasTarget, unit.isContinueMoving, unit.isContinueAttacking, unit.isCastState, State(unit));
    }

    [Fact]
    public void An_agent_whose_memory_was_written_after_binding_thinks_with_what_the_memory_holds()
    {
        LogicThingEntity bound = Attacker(0);
        LogicThingEntity other = Attacker(59);
        var pool = new BehaviorTreePool(new BehaviorNodeFactory(new LogicNodeClock(Contexts.GetClock())));
        AIAgent agent = AIAgent.Create(pool, TestTrees.Cfg("Sequence(SetContinueMoving{isContinueMoving=true},RemoveTarget)"), Contexts, bound);
        agent.Think();
        Assert.True(bound.isContinueMoving);

        // The memory now names another unit than the one the agent was created for. An agent that
        // kept using the unit it was bound to would set the flag on the wrong one, which is why
        // bound's flag is cleared before the next think.
        agent.Blackboard.Set(AIAgent.EntityKey, other);
        other.AddTarget(999);
        bound.isContinueMoving = false;
        agent.Think();
        Assert.True(other.isContinueMoving);
        Assert.False(other.hasTarget);
        Assert.False(bound.isContinueMoving);

        // Without the unit in memory every node fails, as a tick finds it.
        agent.Blackboard.Set<LogicThingEntity?>(AIAgent.EntityKey, null);
        other.isContinueMoving = false;
        agent.Think();
        Assert.False(other.isContinueMoving || bound.isContinueMoving);
    }

    [Fact]
    public void Casting_at_the_target_clears_the_order_to_move_only_when_a_cast_begins()
    {
        LogicThingEntity unit = Attacker(0);
        unit.isContinueMoving = true;
        Assert.Equal(BtStatus.FAILURE, Tick("CanAutoCastToTarget", unit));
        unit.AddTarget(999);
        // A target is set but no unit has that id, so no cast can begin. The node fails as it does
        // without a target and leaves the order to move alone.
        Assert.Equal(BtStatus.FAILURE, Tick("CanAutoCastToTarget", unit));
        Assert.True(unit.isContinueMoving);

        LogicThingEntity enemy = General(Contexts, Centre(1));
        unit.ReplaceTarget(enemy.id.Value);
        Assert.Equal(BtStatus.SUCCESS, Tick("CanAutoCastToTarget", unit));
        Assert.False(unit.isContinueMoving);
        Assert.True(unit.isCastState);
    }

    [Fact]
    public void A_move_to_the_target_is_tried_until_it_starts_and_then_never_again_in_the_agents_life()
    {
        // Tile 20 has no walkable flag, so no path leads onto it.
        LogicThingEntity unit = Attacker(0);
        LogicThingEntity enemy = General(Contexts, Centre(20));
        unit.AddTarget(enemy.id.Value);
        (BehaviorTree tree, Blackboard memory) = Agent("StartMoveToTarget", unit);
        Assert.Equal(BtStatus.FAILURE, tree.Tick(memory));
        // The mark is set when a move starts. A failed search must leave it unset, or the next
        // tick of this tree would count the move as begun and not search again.
        Assert.False(memory.Get(StartMoveToTarget.IsMovingToTarget, defaultValue: false));
        Assert.False(unit.hasMoveSpecifiedPath || unit.isContinueMoving);

        enemy.ReplacePosition(Centre(3));
        Assert.Equal(BtStatus.SUCCESS, tree.Tick(memory));
        Assert.True(memory.Get(StartMoveToTarget.IsMovingToTarget, defaultValue: false));
        Assert.True(unit.isContinueMoving);
        List<Quarn.LevelEditor.Runtime.Path.LevelPathTile> path = unit.moveSpecifiedPath.Value;
        // Tiles 0 to 3 lie side by side in the first row, so the path is the straight line, with
        // the tile the unit stands on as its first step.
        Assert.Equal([0, 1, 2, 3], path.Select(p => p.TileIndex));

        // Later ticks succeed without searching, wherever the target goes; a new agent starts afresh.
        enemy.ReplacePosition(Centre(5));
        Assert.Equal(BtStatus.SUCCESS, tree.Tick(memory));
        // Comparing the list by reference shows that no new path was stored, even one with equal
        // tiles.
        Assert.Same(path, unit.moveSpecifiedPath.Value);
        Assert.Equal(BtStatus.SUCCESS, Tick("StartMoveToTarget", unit));
        Assert.Equal(5, unit.moveSpecifiedPath.Value[^1].TileIndex);
    }

    [Fact]
    public void The_idle_node_stops_the_unit_and_drops_the_order_to_move()
    {
        LogicThingEntity unit = Attacker(0);
        unit.isContinueMoving = true;
        Assert.Equal(BtStatus.SUCCESS, Tick("Idle", unit));
        Assert.Equal((int)BehaviourType.Idling, State(unit));
        Assert.False(unit.isContinueMoving);
    }

    [Fact]
    public void A_unit_keeping_up_its_attack_loses_a_vanished_target_and_keeps_the_order()
    {
        LogicThingEntity unit = Attacker(0);
        unit.isContinueAttacking = true;
        // With no speed the unit stays where it is during the frame, so the distances to both
        // generals remain as placed.
        unit.ReplaceMoveSpeed(FixedPoint.Zero);
        LogicThingEntity enemy = General(Contexts, Centre(4));
        // The target's entity still exists but is flagged as destroyed, and that is enough for the
        // frame to drop it.
        enemy.isDestroyed = true;
        unit.AddTarget(enemy.id.Value);
        // The unit has been given no agent, so it is the battle's own frame step, acting on the
        // order to keep attacking, that drops the target here and casts further down.
        _controller.EnterFrame();
        Assert.False(unit.hasTarget);
        Assert.True(unit.isContinueAttacking);
        Assert.False(unit.isCastState);
        Assert.Empty(TestCasts.CastsOf(Contexts, unit));

        // A living target in reach is cast at (a focus target needs a radius to stay valid).
        LogicThingEntity living = General(Contexts, Centre(1), radius: FixedPoint.Half);
        unit.AddTarget(living.id.Value);
        _controller.EnterFrame();
        Assert.True(unit.isCastState);
        Assert.Single(TestCasts.CastsOf(Contexts, unit));
    }
}
