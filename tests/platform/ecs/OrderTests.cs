/*
 * Checks the order in which entity sets, groups, indexes, contexts and collectors list their
 * members. For the place-numbered ones the rule is that a leaver frees its place, the place freed
 * last goes to the next newcomer, and numbering restarts once nothing is left. Operation strings
 * run through adapters that give four kinds of collection the same Join, Leave and List, while
 * seeded random runs compare real collections with ReferenceModel after each step. Play runs one
 * string with and without a reserved group for comparison. A change of the rule touches both the
 * expected strings and ReferenceModel.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

/// <summary>Every collection a caller can walk lists its members by numbered places.</summary>
public class OrderTests
{
    /// <summary>Operations "+X" (join) and "-X" (leave) and the order the collection lists afterwards.</summary>
    public static TheoryData<string, string, string> Rows()
    {
        // In "+A +B -A -B +C +D" the collection runs empty, so C and D take places 0 and 1; had
        // the freed places been kept, D would come first. "+A +B +C -A -B +D +E" does not run
        // empty: D takes B's place 1, then E takes A's place 0.
        var rows = new TheoryData<string, string, string>();
        string[] adapters = ["set", "group", "index", "context"];
        (string Ops, string Order)[] cases =
        [
            ("+A +B", "A B"),
            ("+A +B -A +C", "C B"),
            ("+A +B -A -B +C +D", "C D"),
            ("+A +B +C -A -B +D +E", "E D C"),
            ("+A +B +C -B +D -A +E +F", "E D C F"),
        ];
        foreach (var adapter in adapters)
        {
            foreach (var (ops, order) in cases)
            {
                rows.Add(adapter, ops, order);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Collections_list_members_by_numbered_places(string adapter, string ops, string expected)
    {
        // The last arm takes "context" and any name not listed above it, so a new adapter name
        // without an arm would quietly test the context again.
        IOrderAdapter subject = adapter switch
        {
            "set" => new SetAdapter(),
            "group" => new GroupAdapter(),
            "index" => new IndexAdapter(),
            _ => new ContextAdapter(),
        };
        foreach (var op in ops.Split(' '))
        {
            if (op[0] == '+')
            {
                subject.Join(op.Substring(1));
            }
            else
            {
                subject.Leave(op.Substring(1));
            }
        }

        Assert.Equal(expected, string.Join(" ", subject.List()));
    }

    /// <summary>
    /// Operations "nX" (make X unmarked), "+X" (mark X, made if new), "-X" (unmark), "xX" (destroy) and "G" (first
    /// call for the marked group), and the order that group lists at the end. Where the context gave a freed place
    /// to a later entity before "G", a group made at set-up would list otherwise.
    /// </summary>
    public static TheoryData<string, string> LateGroupRows() => new()
    {
        { "nA +B xA +C G", "C B" },
        { "+A +B +C G -B +D +B", "A D C B" },
        { "+A +B +C xB G -A +D xC +A", "D A" },
        { "nA nB +C xA +D xB +E G -D +F xC -E +E +D", "F E D" },
    };

    /// <summary>
    /// In the first row C takes the context place that A freed, so a group made at "G" walks C
    /// before B. A group filled as the marks came would list B, then C.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateGroupRows))]
    public void A_group_reserved_ahead_lists_and_notifies_as_one_made_at_its_first_call(string ops, string expected)
    {
        var made = Play(ops, reserve: false);
        var reserved = Play(ops, reserve: true);

        Assert.Equal(expected, made.Order);
        Assert.Equal(made.Order, reserved.Order);
        Assert.Equal(made.Events, reserved.Events);
        // For the first row both texts are "B:111 C:111". The digits stand for the groups
        // "before", "marked" and "after", and A is absent because it was destroyed.
        Assert.Equal(made.Memberships, reserved.Memberships);
    }

    /// <summary>
    /// Runs the operations with a group of another matcher on the same component listening from the start and one
    /// made and listening right after the marked group; the marked group is reserved before either when asked to.
    /// </summary>
    private static (string Order, List<string> Events, string Memberships) Play(string ops, bool reserve)
    {
        var context = new Contexts().testState;
        if (reserve)
        {
            // This puts the marked group ahead of "before", which otherwise is created first. The
            // recorded events must still come in the same sequence.
            context.ReserveGroup(TestStateMatcher.Marked);
        }

        var events = new List<string>();
        var entities = new Dictionary<string, TestStateEntity>();
        var names = new Dictionary<TestStateEntity, string>(ReferenceEqualityComparer.Instance);
        // The handlers look up names[e] while an operation is still running, so an entity needs
        // its name before it is first marked and until its destruction has finished.
        void Listen(string label, Group<TestStateEntity> group)
        {
            group.OnEntityAdded += (_, e, _, _) => events.Add(label + "+" + names[e]);
            group.OnEntityRemoved += (_, e, _, _) => events.Add(label + "-" + names[e]);
        }

        // No row adds Position or Team, so the three matchers accept the same entities, and a
        // difference between runs comes from how the groups were made and told.
        var groups = new List<(string Label, Group<TestStateEntity> Group)> { ("before", context.GetGroup(TestStateMatcher.AnyOf(TestStateMatcher.Marked, TestStateMatcher.Position))) };
        Listen("before", groups[0].Group);
        TestStateEntity Named(string name)
        {
            // A destroyed name is no longer in the dictionary, so using it again makes a new
            // entity.
            if (!entities.TryGetValue(name, out var entity))
            {
                entity = entities[name] = context.CreateEntity();
                names[entity] = name;
            }

            return entity;
        }

        foreach (var op in ops.Split(' '))
        {
            var name = op.Substring(1);
            switch (op[0])
            {
                case 'n':
                    Named(name);
                    break;
                case '+':
                    Named(name).isMarked = true;
                    break;
                case '-':
                    entities[name].isMarked = false;
                    break;
                case 'x':
                    // The name leaves entities first, which keeps it out of the membership text,
                    // but leaves names only after Destroy, because the removal handlers still ask
                    // for it.
                    entities.Remove(name, out var destroyed);
                    destroyed!.Destroy();
                    names.Remove(destroyed);
                    break;
                default:
                    // A row can hold only one "G": the calls below use the fixed positions 1 and
                    // 2, so a second one would attach the same handlers again and record events
                    // twice.
                    groups.Add(("marked", context.GetGroup(TestStateMatcher.Marked)));
                    groups.Add(("after", context.GetGroup(TestStateMatcher.AllOf(TestStateMatcher.Marked).NoneOf(TestStateMatcher.Team))));
                    Listen("marked", groups[1].Group);
                    Listen("after", groups[2].Group);
                    break;
            }
        }

        // Each entity's membership as each group tells it, by the bit of the group's number.
        var memberships = string.Join(" ", entities.Keys.Order(StringComparer.Ordinal).Select(name =>
            name + ":" + string.Concat(groups.Select(g => g.Group.ContainsEntity(entities[name]) ? "1" : "0"))));
        var marked = context.GetGroup(TestStateMatcher.Marked);
        return (string.Join(" ", marked.GetEntities().Select(e => names[e])), events, memberships);
    }

    /// <summary>
    /// Replacing b's Team after a was collected neither lists b twice nor moves it behind a.
    /// </summary>
    [Fact]
    public void Collector_lists_by_first_collection_and_restarts_after_a_clear()
    {
        var context = new Contexts().testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var c = context.CreateEntity();
        var collector = context.CreateCollector(TestStateMatcher.Team);
        b.AddTeam(1);
        a.AddTeam(1);
        b.ReplaceTeam(2);
        Assert.Equal([b, a], collector.collectedEntities);

        // After the clear a counts as new again, and it follows c because its change comes later.
        collector.ClearCollectedEntities();
        c.AddTeam(1);
        a.ReplaceTeam(3);
        Assert.Equal([c, a], collector.collectedEntities);
    }

    [Fact]
    public void Random_sequences_match_the_reference_model_and_repeat_identically()
    {
        var first = RunRandomSequence(20260101);
        var second = RunRandomSequence(20260101);
        Assert.Equal(first, second);
    }

    /// <summary>All hashes collide, so every lookup walks one chain; order and membership still follow the rule.</summary>
    [Fact]
    public void A_set_with_colliding_hashes_follows_the_reference_model()
    {
        var random = new Random(7);
        var set = new EntitySet<int>(new CollidingComparer());
        var model = new ReferenceModel();
        var members = new List<int>();
        for (var step = 0; step < 500; step++)
        {
            if (members.Count == 0 || random.Next(3) != 0)
            {
                // Only 60 values are drawn over 500 steps, so repeats occur; for them Add must
                // return false and leave the order as it was.
                var item = random.Next(60);
                Assert.Equal(!members.Contains(item), set.Add(item));
                if (!members.Contains(item))
                {
                    members.Add(item);
                    model.Add(item);
                }
            }
            else
            {
                var item = members[random.Next(members.Count)];
                Assert.True(set.Remove(item));
                Assert.False(set.Remove(item));
                members.Remove(item);
                model.Remove(item);
            }

            Assert.Equal(model.List(), set.ToList());
            Assert.Equal(model.List(), set.ToSnapshot());
            // One element longer than the set, so that copying from index 1 shows the offset is
            // respected.
            var copy = new int[set.count + 1];
            set.CopyTo(copy, 1);
            Assert.Equal(model.List(), copy[1..]);
            // Appended after what the list holds, as List.AddRange would.
            var appended = new List<int> { -1 };
            set.AddTo(appended);
            Assert.Equal([-1, .. model.List()], appended);
            Assert.Equal(members.Count, set.count);
            Assert.All(members, m => Assert.True(set.Contains(m)));
        }

        set.Clear();
        Assert.Empty(set);
        Assert.True(set.Add(1));
        Assert.Equal([1], set.ToSnapshot());
    }

    [Fact]
    public void Copying_into_an_array_of_a_derived_element_type_takes_the_members_in_order()
    {
        var set = new EntitySet<object>();
        set.Add("a");
        set.Add("b");
        set.Add("c");
        set.Remove("a");
        set.Add("d");
        // A string array seen as object[] checks its element type at run time. The strings fit,
        // and d has taken a's freed place, so the copy reads d, b, c from index 1.
        object[] words = new string[5];

        set.CopyTo(words, 1);

        Assert.Equal(new object?[] { null, "d", "b", "c", null }, words);
        // With 1 added the set has four members and the array four elements, so the failure comes
        // from the boxed int not being a string, not from a lack of room.
        Assert.Throws<ArrayTypeMismatchException>(() =>
        {
            set.Add(1);
            set.CopyTo(new string[4], 0);
        });
    }

    private sealed class CollidingComparer : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => x == y;

        public int GetHashCode(int obj) => 42;
    }

    /// <summary>Creates, destroys and re-keys entities at random, checking every walkable order after each step.</summary>
    private static List<string> RunRandomSequence(int seed)
    {
        var random = new Random(seed);
        var context = new Contexts().testState;
        var group = context.GetGroup(TestStateMatcher.Team);
        var live = new ReferenceModel();
        var teamed = new ReferenceModel();
        var byTeam = new[] { new ReferenceModel(), new ReferenceModel(), new ReferenceModel() };
        var names = new Dictionary<TestStateEntity, int>(ReferenceEqualityComparer.Instance);
        var log = new List<string>();
        var buffer = new List<TestStateEntity>();
        var next = 0;
        var lastVersion = group.version;
        var lastMembers = new List<int>();
        for (var step = 0; step < 400; step++)
        {
            var entities = context.GetEntities();
            // Rolls 0 to 3 create, 4 and 5 destroy, 6 to 9 give a Team; an empty context creates
            // whatever the roll.
            var roll = random.Next(10);
            if (entities.Length == 0 || roll < 4)
            {
                var entity = context.CreateEntity();
                // A context may hand out a destroyed entity's object again, so the entry is
                // overwritten. The number is new each time and tells the two lives apart.
                names[entity] = next;
                live.Add(next++);
            }
            else
            {
                // The pick goes by position in the context's own listing, so a difference in order
                // between two runs also changes the steps that follow.
                var entity = entities[random.Next(entities.Length)];
                var name = names[entity];
                if (roll < 6)
                {
                    if (entity.hasTeam)
                    {
                        // The team value is read before Destroy takes the component away.
                        byTeam[entity.team.Value].Remove(name);
                        teamed.Remove(name);
                    }

                    entity.Destroy();
                    live.Remove(name);
                }
                else
                {
                    var team = random.Next(3);
                    if (entity.hasTeam)
                    {
                        // This happens even if the new team equals the old one: the number leaves
                        // and comes back, and since the place freed last is taken first, the
                        // listed order does not change. The teamed model is left alone, as a
                        // replacement keeps the entity's place in the group.
                        byTeam[entity.team.Value].Remove(name);
                    }
                    else
                    {
                        teamed.Add(name);
                    }

                    entity.ReplaceTeam(team);
                    byTeam[team].Add(name);
                }
            }

            Assert.Equal(live.List(), context.GetEntities().Select(e => names[e]));
            Assert.Equal(teamed.List(), group.GetEntities().Select(e => names[e]));
            Assert.Equal(teamed.List(), group.GetEntities(buffer).Select(e => names[e]));
            // A copy of the group may be kept while its version stands still: the members and their order do too.
            var members = group.GetEntities(buffer).Select(e => names[e]).ToList();
            // The check runs one way only: an unchanged version promises unchanged members, but a
            // changed version promises nothing.
            if (group.version == lastVersion)
            {
                Assert.Equal(lastMembers, members);
            }

            lastVersion = group.version;
            // ToList made a separate list of numbers, so refilling the buffer in the next step
            // does not alter what is remembered here.
            lastMembers = members;
            for (var team = 0; team < 3; team++)
            {
                Assert.Equal(byTeam[team].List(), context.GetEntitiesWithTeam(team).Select(e => names[e]));
            }

            log.Add(string.Join(",", context.GetEntities().Select(e => names[e])));
        }

        return log;
    }

    /// <summary>The rule written out plainly: places, the freed places as a stack, and a restart when empty.</summary>
    private sealed class ReferenceModel
    {
        /// <summary>
        /// Null marks a freed place; the type is nullable because 0 is a valid item.
        /// </summary>
        private readonly List<int?> _places = [];
        private readonly Stack<int> _freed = new();

        public void Add(int item)
        {
            if (_freed.Count > 0)
            {
                _places[_freed.Pop()] = item;
            }
            else
            {
                _places.Add(item);
            }
        }

        public void Remove(int item)
        {
            // The item must be present: for an absent one IndexOf gives -1 and the next line
            // throws.
            var place = _places.IndexOf(item);
            _places[place] = null;
            _freed.Push(place);
            // Both are cleared together, because a freed number left on the stack would point past
            // the end of the emptied list at the next Add.
            if (_places.All(p => p == null))
            {
                _places.Clear();
                _freed.Clear();
            }
        }

        /// <summary>
        /// ToList takes a snapshot, so later changes to the model do not show in a result already
        /// handed out.
        /// </summary>
        public IEnumerable<int> List() => _places.Where(p => p != null).Select(p => p!.Value).ToList();
    }

    private interface IOrderAdapter
    {
        void Join(string name);

        void Leave(string name);

        IEnumerable<string> List();
    }

    private sealed class SetAdapter : IOrderAdapter
    {
        private readonly EntitySet<string> _set = new(StringComparer.Ordinal);

        /// <summary>
        /// The result is asserted here because the order alone would not reveal a wrong return
        /// value.
        /// </summary>
        public void Join(string name) => Assert.True(_set.Add(name));

        public void Leave(string name) => Assert.True(_set.Remove(name));

        public IEnumerable<string> List() => _set.ToList();
    }

    /// <summary>Entities made up front; a member carries the watched component.</summary>
    private abstract class EntityAdapter : IOrderAdapter
    {
        protected readonly TestStateContext Context = new Contexts().testState;
        private readonly Dictionary<string, TestStateEntity> _entities = [];
        private readonly Dictionary<TestStateEntity, string> _names = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Records the entity under its name and the name under its entity, then lets the subclass
        /// make it a member. List needs the second mapping to turn members back into names.
        /// </summary>
        public void Join(string name)
        {
            var entity = _entities[name] = Entity(name);
            _names[entity] = name;
            Join(entity);
        }

        /// <summary>
        /// The name must have joined before, otherwise the lookup throws.
        /// </summary>
        public void Leave(string name) => Leave(_entities[name]);

        public IEnumerable<string> List() => Members().Select(e => _names[e]).ToList();

        protected virtual TestStateEntity Entity(string name) =>
            _entities.TryGetValue(name, out var entity) ? entity : Context.CreateEntity();

        protected abstract void Join(TestStateEntity entity);

        protected abstract void Leave(TestStateEntity entity);

        protected abstract IEnumerable<TestStateEntity> Members();
    }

    private sealed class GroupAdapter : EntityAdapter
    {
        private readonly Group<TestStateEntity> _group;

        /// <summary>
        /// The group is fetched before any entity exists, so it fills in the order of joining. The
        /// base class has already set Context when this runs.
        /// </summary>
        public GroupAdapter() => _group = Context.GetGroup(TestStateMatcher.Marked);

        protected override void Join(TestStateEntity entity) => entity.isMarked = true;

        protected override void Leave(TestStateEntity entity) => entity.isMarked = false;

        protected override IEnumerable<TestStateEntity> Members() => _group.GetEntities();
    }

    private sealed class IndexAdapter : EntityAdapter
    {
        /// <summary>
        /// All members share key 7, so one index entry holds them all and its order is the one
        /// under test.
        /// </summary>
        protected override void Join(TestStateEntity entity) => entity.AddTeam(7);

        protected override void Leave(TestStateEntity entity) => entity.RemoveTeam();

        protected override IEnumerable<TestStateEntity> Members() => Context.GetEntitiesWithTeam(7);
    }

    private sealed class ContextAdapter : EntityAdapter
    {
        /// <summary>
        /// Being in the context is the membership here, so each join needs a new entity and the
        /// Join below has nothing left to do.
        /// </summary>
        protected override TestStateEntity Entity(string name) => Context.CreateEntity();

        protected override void Join(TestStateEntity entity)
        {
        }

        /// <summary>
        /// Destroying is the only way out of the context, and it frees the place for the next
        /// entity created.
        /// </summary>
        protected override void Leave(TestStateEntity entity) => entity.Destroy();

        protected override IEnumerable<TestStateEntity> Members() => Context.GetEntities();
    }
}
