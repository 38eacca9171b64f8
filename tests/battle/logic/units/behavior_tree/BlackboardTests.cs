using Battle.Logic.Base.AI.core;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

public class BlackboardTests
{
    private readonly Blackboard _blackboard = new();

    [Fact]
    public void Scopes_resolve_to_global_tree_and_node_memory()
    {
        _blackboard.Set("k", 1);
        _blackboard.Set("k", 2, "tree");
        _blackboard.Set("k", 3, "tree", "node");
        _blackboard.Set("k", 4, "other", "node");

        // No tree scope means global memory, whatever the node scope.
        Assert.Equal(1, _blackboard.Get<int>("k", "", "node"));
        Assert.Equal(1, _blackboard.Get<int>("k", null, "node"));
        Assert.Equal(2, _blackboard.Get<int>("k", "tree"));
        Assert.Equal(2, _blackboard.Get<int>("k", "tree", ""));
        Assert.Equal(3, _blackboard.Get<int>("k", "tree", "node"));
        Assert.Equal(4, _blackboard.Get<int>("k", "other", "node"));
        Assert.Equal(-1, _blackboard.Get("k", "other", defaultValue: -1));

        var value = new object();
        _blackboard.SetTree("ref", value, "tree");
        Assert.Same(value, _blackboard.Get<object>("ref", "tree"));
        Assert.Null(_blackboard.Get<object>("ref"));
    }

    [Fact]
    public void An_item_keeps_the_type_it_was_first_written_with_and_a_read_creates_none()
    {
        Assert.False(_blackboard.Get("flag", "t", "n", false));
        // The read above created no item, so the key can still take an integer.
        _blackboard.Set("flag", 7, "t", "n");
        _blackboard.Set("flag", 8, "t", "n");
        Assert.Equal(8, _blackboard.Get<int>("flag", "t", "n"));

        var read = Assert.Throws<ArgumentException>(() => _blackboard.Get<bool>("flag", "t", "n"));
        var write = Assert.Throws<ArgumentException>(() => _blackboard.Set("flag", true, "t", "n"));
        Assert.Equal(("Type of memory item not match, key: flag", "Type of memory item not match, key: flag"), (read.Message, write.Message));

        // Reference items are typed by the declared type: a text item is not an object item.
        _blackboard.Set("name", "unit");
        Assert.Throws<ArgumentException>(() => _blackboard.Get<object>("name"));
        Assert.Equal("unit", _blackboard.Get<string>("name"));
    }

    [Fact]
    public void The_node_counters_live_in_node_memory_under_the_tree_id_and_the_node_id()
    {
        BehaviorTree tree = new ProbedFactory().Load("Sequence(Repeater{maxLoop=3}(Succeeder),MemPriority(Failer,Runner))");
        tree.Tick(_blackboard);
        Assert.Equal(3, _blackboard.Get<int>("i", tree.Id, "n2"));
        Assert.Equal(1, _blackboard.Get<int>("runningChild", tree.Id, "n4"));
        var thrown = Assert.Throws<ArgumentException>(() => _blackboard.Get<bool>("i", tree.Id, "n2"));
        Assert.Equal("Type of memory item not match, key: i", thrown.Message);
    }

    [Fact]
    public void A_tick_needs_a_blackboard_and_hands_the_target_to_the_nodes()
    {
        var probed = new ProbedFactory();
        BehaviorTree tree = probed.Load("Succeeder");
        var thrown = Assert.Throws<ArgumentNullException>(() => tree.Tick(null!));
        Assert.Equal("The blackboard parameter is obligatory and must be an instance of Blackboard", thrown.Message);

        var seen = new List<(object?, Blackboard?, string?)>();
        probed.Factory.Register("Look", () => new Look(seen));
        BehaviorTree looking = probed.Load("Look");
        var target = new object();
        looking.Tick(target, _blackboard);
        looking.Tick(_blackboard);
        Assert.Equal([(target, _blackboard, looking.Id), (null, _blackboard, looking.Id)], seen);
    }

    [Fact]
    public void Trees_loaded_from_one_description_have_their_own_nodes_ids_and_memories()
    {
        var probed = new ProbedFactory();
        Base.AI.config.BehaviorTreeCfg cfg = TestTrees.Cfg("MemSequence(P(Succeeder),Repeater{maxLoop=2}(P(Failer)),P(Runner))");
        BehaviorTree first = Loaded(probed.Factory, cfg);
        BehaviorTree second = Loaded(probed.Factory, cfg);
        var firstMemory = new Blackboard();
        var secondMemory = new Blackboard();

        Assert.Equal(("bt-1", "bt-2"), (first.Id, second.Id));
        Assert.NotSame(first.Root, second.Root);
        Assert.Same(first.Dump(), second.Dump());

        Assert.Equal(BtStatus.FAILURE, first.Tick(firstMemory));
        Assert.Equal(["Succeeder", "Failer", "Failer"], probed.Trace);
        Assert.Equal(2, firstMemory.Get<int>("i", first.Id, "n4"));
        Assert.Equal(-1, secondMemory.Get("i", second.Id, "n4", -1));
        Assert.Equal(-1, firstMemory.Get("i", second.Id, "n4", -1));

        // Two trees may even share one blackboard: their scopes keep them apart.
        second.Tick(firstMemory);
        Assert.Equal(2, firstMemory.Get<int>("i", second.Id, "n4"));

        // A new factory, as in a new battle, hands out the same ids again.
        Assert.Equal("bt-1", Loaded(new ProbedFactory().Factory, cfg).Id);
    }

    [Fact]
    public void A_cleared_blackboard_answers_as_a_new_one_in_every_scope()
    {
        _blackboard.Set("k", 1);
        _blackboard.Set("k", 2, "tree");
        _blackboard.Set("k", true, "tree", "node");
        _blackboard.Set("ref", new object(), "tree");

        _blackboard.Clear();

        Assert.Equal((-1, -1, -1), (_blackboard.Get("k", defaultValue: -1), _blackboard.Get("k", "tree", defaultValue: -1),
            _blackboard.Get("k", "tree", "node", -1)));
        Assert.Null(_blackboard.Get<object>("ref", "tree"));
        // A cleared key takes a value of another type, as an absent one would, and then keeps that type.
        _blackboard.Set("k", 5, "tree", "node");
        _blackboard.Set("k", 6);
        Assert.Equal((5, 6), (_blackboard.Get<int>("k", "tree", "node"), _blackboard.Get<int>("k")));
        Assert.Throws<ArgumentException>(() => _blackboard.Get<bool>("k", "tree", "node"));
    }

    [Fact]
    public void A_null_key_is_refused_however_many_keys_the_memory_holds()
    {
        for (int held = 0; held < 3; held++)
        {
            Assert.Throws<ArgumentNullException>(() => _blackboard.Get<int>(null!));
            Assert.Throws<ArgumentNullException>(() => _blackboard.Set<int>(null!, 1));
            _blackboard.Set("k" + held, held);
        }
    }

    [Fact]
    public void Equal_keys_of_other_strings_name_the_same_item_also_after_it_gave_way_to_another_type()
    {
        string literal = "key";
        string built = new(['k', 'e', 'y']);
        _blackboard.Set(literal, 1);
        Assert.Equal(1, _blackboard.Get<int>(built));
        _blackboard.Set(built, 2);
        Assert.Equal(2, _blackboard.Get<int>(literal));

        // Cleared, the key takes a text through the other string: both strings then read the text item.
        _blackboard.Clear();
        _blackboard.Set(built, "text");
        Assert.Equal(("text", "text"), (_blackboard.Get<string>(literal), _blackboard.Get<string>(built)));
        Assert.Throws<ArgumentException>(() => _blackboard.Get<int>(literal));

        // Past the keys remembered by reference, lookups still find every item.
        for (int i = 0; i < 8; i++)
        {
            _blackboard.Set("k" + i, i);
        }

        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(i, _blackboard.Get<int>("k" + i));
        }
    }

    [Fact]
    public void A_pooled_tree_comes_back_for_its_own_description_with_an_empty_blackboard_and_runs_as_a_new_one()
    {
        var probed = new ProbedFactory();
        var pool = new BehaviorTreePool(probed.Factory);
        Base.AI.config.BehaviorTreeCfg cfg = TestTrees.Cfg("Sequence(P(Succeeder),Repeater{maxLoop=2}(P(Failer)))");
        (BehaviorTree tree, Blackboard memory) = pool.Rent(cfg);
        memory.Set("entity", "unit 1");
        Assert.Equal(BtStatus.FAILURE, tree.Tick(memory));
        Assert.Equal(2, memory.Get<int>("i", tree.Id, "n4"));

        pool.Return(tree, memory);
        (BehaviorTree other, Blackboard _) = pool.Rent(TestTrees.Cfg("Succeeder"));
        (BehaviorTree again, Blackboard againMemory) = pool.Rent(cfg);

        Assert.NotSame(tree, other);
        Assert.Equal((tree, memory), (again, againMemory));
        Assert.Equal((null, -1), (againMemory.Get<string>("entity"), againMemory.Get("i", again.Id, "n4", -1)));
        probed.Trace.Clear();
        Assert.Equal(BtStatus.FAILURE, again.Tick(againMemory));
        Assert.Equal(["Succeeder", "Failer", "Failer"], probed.Trace);
        // Only a newly loaded tree draws an id.
        Assert.Equal(("bt-1", "bt-2"), (tree.Id, other.Id));
    }

    [Fact]
    public void A_retired_pools_blackboards_serve_later_battles_trees_once_each_and_as_new()
    {
        // Each battle's factory first draws tree scopes no other test's battle reaches, so that the process-wide
        // reserve hands this test's blackboards to this test alone.
        static ProbedFactory Battle()
        {
            var probed = new ProbedFactory();
            for (int i = 0; i < 3000; i++)
            {
                probed.Load("Succeeder");
            }

            return probed;
        }

        Base.AI.config.BehaviorTreeCfg cfg = TestTrees.Cfg("Sequence(P(Succeeder),Repeater{maxLoop=2}(P(Failer)))");
        ProbedFactory first = Battle();
        var ended = new BehaviorTreePool(first.Factory);
        (BehaviorTree tree, Blackboard memory) = ended.Rent(cfg);
        (BehaviorTree alive, Blackboard aliveMemory) = ended.Rent(cfg);
        memory.Set("entity", "unit 1");
        aliveMemory.Set("entity", "unit 2");
        Assert.Equal(BtStatus.FAILURE, tree.Tick(memory));
        Assert.Equal(BtStatus.FAILURE, alive.Tick(aliveMemory));
        ended.Return(tree, memory);
        ended.Retire();
        // A unit still alive at the end releases its agent after the service ended, once or (a fault) twice.
        ended.Return(alive, aliveMemory);
        ended.Return(alive, aliveMemory);
        Assert.NotSame(aliveMemory, ended.Rent(cfg).Blackboard);

        ProbedFactory second = Battle();
        var next = new BehaviorTreePool(second.Factory);
        (BehaviorTree again, Blackboard againMemory) = next.Rent(cfg);
        (BehaviorTree other, Blackboard otherMemory) = next.Rent(cfg);
        Assert.Equal((tree.Id, alive.Id), (again.Id, other.Id));
        Assert.Equal((memory, aliveMemory), (againMemory, otherMemory));
        Assert.NotSame(tree, again);
        Assert.Equal((null, -1), (againMemory.Get<string>("entity"), againMemory.Get("i", again.Id, "n4", -1)));
        Assert.Equal(BtStatus.FAILURE, again.Tick(againMemory));
        Assert.Equal(["Succeeder", "Failer", "Failer"], second.Trace);

        // The blackboard returned twice was held once: a third battle's tree of that scope gets another one.
        var third = new BehaviorTreePool(Battle().Factory);
        third.Rent(cfg);
        Assert.NotSame(aliveMemory, third.Rent(cfg).Blackboard);
    }

    [Fact]
    public void A_retired_pools_trees_serve_one_later_battle_each_as_its_own_newly_loaded_trees()
    {
        // Wait reads the clock when it opens and when it ticks: 0 then 0 in the ended battle (RUNNING), 100 then 110
        // in the next one (SUCCESS), so a tree still reading the ended battle's clock gives RUNNING there.
        Base.AI.config.BehaviorTreeCfg cfg = TestTrees.Cfg("Sequence(Succeeder,Wait{milliseconds=5})");
        var ended = new BehaviorTreePool(new BehaviorNodeFactory(new ScriptedClock(0)));
        (BehaviorTree tree, Blackboard memory) = ended.Rent(cfg);
        Assert.Equal(BtStatus.RUNNING, tree.Tick(memory));
        ended.Return(tree, memory);
        ended.Retire();

        var next = new BehaviorTreePool(new BehaviorNodeFactory(new ScriptedClock(100, 110)));
        BehaviorTree first = next.Rent(TestTrees.Cfg("Succeeder")).Tree;
        (BehaviorTree again, Blackboard againMemory) = next.Rent(cfg);
        (BehaviorTree other, Blackboard _) = next.Rent(cfg);
        Assert.Same(tree, again);
        Assert.NotSame(tree, other);
        // The ids are those the battle's own loads draw, in its order.
        Assert.Equal(("bt-1", "bt-2", "bt-3"), (first.Id, again.Id, other.Id));
        Assert.Equal(BtStatus.SUCCESS, again.Tick(againMemory));

        // A late second return by the ended battle neither takes the tree from the battle it serves now nor puts it
        // in the reserve, where a third battle would get it too.
        ended.Return(tree, againMemory);
        var third = new BehaviorTreePool(new BehaviorNodeFactory(new ScriptedClock(0)));
        Assert.NotSame(tree, third.Rent(cfg).Tree);
        next.Return(again, againMemory);
        Assert.Same(tree, next.Rent(cfg).Tree);

        // Trees of a factory with added node classes stay with their battle.
        var probed = new ProbedFactory();
        var custom = new BehaviorTreePool(probed.Factory);
        (BehaviorTree customTree, Blackboard customMemory) = custom.Rent(cfg);
        custom.Retire();
        custom.Return(customTree, customMemory);
        Assert.NotSame(customTree, new BehaviorTreePool(new BehaviorNodeFactory(new ScriptedClock(0))).Rent(cfg).Tree);
    }

    [Fact]
    public void A_retired_pool_neither_takes_from_nor_gives_to_the_pairs_of_the_pool_after_it()
    {
        // Trees of a factory with added node classes stay with their battle, so only the pools' own tables are in play:
        // the next pool takes on the ended pool's emptied table.
        Base.AI.config.BehaviorTreeCfg cfg = TestTrees.Cfg("Sequence(P(Succeeder),P(Failer))");
        var ended = new BehaviorTreePool(new ProbedFactory().Factory);
        (BehaviorTree late, Blackboard lateMemory) = ended.Rent(cfg);
        (BehaviorTree returned, Blackboard returnedMemory) = ended.Rent(cfg);
        ended.Return(returned, returnedMemory);
        ended.Retire();

        var next = new BehaviorTreePool(new ProbedFactory().Factory);
        (BehaviorTree own, Blackboard ownMemory) = next.Rent(cfg);
        Assert.NotSame(returned, own);
        next.Return(own, ownMemory);

        Assert.NotSame(own, ended.Rent(cfg).Tree);
        ended.Return(late, lateMemory);
        Assert.Equal((own, ownMemory), next.Rent(cfg));
        Assert.NotSame(late, next.Rent(cfg).Tree);
    }

    private static BehaviorTree Loaded(BehaviorNodeFactory factory, Base.AI.config.BehaviorTreeCfg cfg)
    {
        var tree = new BehaviorTree();
        tree.Initialize();
        tree.Load(factory, cfg);
        return tree;
    }

    private sealed class Look : Base.AI.core.Action
    {
        private readonly List<(object?, Blackboard?, string?)> _seen;

        public Look(List<(object?, Blackboard?, string?)> seen) => _seen = seen;

        public override BtStatus tick(Tick tick)
        {
            _seen.Add((tick.Target, tick.Blackboard, tick.Tree?.Id));
            return BtStatus.SUCCESS;
        }
    }
}
