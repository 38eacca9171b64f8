/*
 * Tests entity indexes, which file entities under a key drawn from a component, either one entity
 * to a key or a set of them. An index follows the group it is built on, so the tests change
 * components or destroy entities and then ask the index again. The fixed cases settle single rules
 * such as duplicate keys and sets that stay live. The model tests make seeded random changes and
 * keep a plain dictionary in step, which says what a lookup must return. Contexts are also retired
 * and new ones made after them, to show that nothing filed earlier turns up there.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class IndexTests
{
    [Fact]
    public void A_lookup_that_found_no_index_finds_the_one_added_later_and_keeps_it()
    {
        // A context made directly has no Id or Team index yet, unlike the one taken from new
        // Contexts() in the other tests, so the lookups below throw until one is added.
        var context = new TestStateContext();
        var a = context.CreateEntity();
        a.AddId(7);

        // These failures must come before the index is added: if the context remembered the miss,
        // the lookup of 7 further down would still throw.
        Assert.Throws<EntityIndexNotFoundException>(() => context.GetEntityWithId(7));
        Assert.Throws<EntityIndexNotFoundException>(() => context.GetEntitiesWithTeam(1));

        // Entity a already has its Id, so adding the index must file existing members of the
        // group. The key is read from the component passed in, or from the entity when that is
        // null.
        context.AddEntityIndex(new PrimaryEntityIndex<TestStateEntity, ulong>(Contexts.Id, context.GetGroup(TestStateMatcher.Id), static (entity, component) => ((Shared.IdComponent?)component ?? entity.id).Value));
        Assert.Same(a, context.GetEntityWithId(7));
        a.ReplaceId(8);
        Assert.Null(context.GetEntityWithId(7));
        Assert.Same(a, context.GetEntityWithId(8));
        // The refused index would file under key 0, so finding a under 8 afterwards shows that the
        // first index is still the one in use.
        Assert.Throws<DuplicateEntityIndexException>(() => context.AddEntityIndex(new PrimaryEntityIndex<TestStateEntity, ulong>(Contexts.Id, context.GetGroup(TestStateMatcher.Id), static (entity, component) => 0UL)));
        Assert.Same(a, context.GetEntityWithId(8));
    }

    [Fact]
    public void A_primary_key_held_by_another_entity_raises_on_add_and_on_replace()
    {
        var context = new Contexts().testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var c = context.CreateEntity();
        a.AddId(1);
        b.AddId(2);

        // Two ways to run into a's key: c takes 1 as its first Id, and b tries to move from 2 to
        // 1.
        var onAdd = Assert.Throws<DuplicateKeyException>(() => c.AddId(1));
        var onReplace = Assert.Throws<DuplicateKeyException>(() => b.ReplaceId(1));

        Assert.Contains("'Id'", onAdd.Message);
        Assert.Contains("'1'", onAdd.Message);
        Assert.Contains("'1'", onReplace.Message);
        Assert.Same(a, context.GetEntityWithId(1));
    }

    [Fact]
    public void An_entity_refused_under_a_held_key_leaves_without_unfiling_the_holder()
    {
        var context = new Contexts().testState;
        var holder = context.CreateEntity();
        holder.AddId(1);
        var refusedOnAdd = context.CreateEntity();
        var refusedOnReplace = context.CreateEntity();
        refusedOnReplace.AddId(2);
        Assert.Throws<DuplicateKeyException>(() => refusedOnAdd.AddId(1));
        Assert.Throws<DuplicateKeyException>(() => refusedOnReplace.ReplaceId(1));

        // Both entities leave after being refused under key 1, which is filed for holder. An index
        // that removed by key alone, without comparing the entity, would drop holder here.
        refusedOnAdd.RemoveId();
        refusedOnReplace.Destroy();

        Assert.Same(holder, context.GetEntityWithId(1));
    }

    [Fact]
    public void Replace_moves_the_key_and_remove_or_destroy_takes_it_out()
    {
        var context = new Contexts().testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        a.AddId(1);
        b.AddId(2);
        a.AddTeam(1);

        // A replacement has two halves: the entity must appear under the new key and also vanish
        // from the old one, in the single-entity index and in the set index alike.
        a.ReplaceId(3);
        a.ReplaceTeam(2);

        Assert.Null(context.GetEntityWithId(1));
        Assert.Same(a, context.GetEntityWithId(3));
        Assert.Empty(context.GetEntitiesWithTeam(1));
        Assert.Equal([a], context.GetEntitiesWithTeam(2));

        a.RemoveId();
        b.Destroy();
        Assert.Null(context.GetEntityWithId(3));
        Assert.Null(context.GetEntityWithId(2));
    }

    [Fact]
    public void An_unknown_multi_key_gives_one_live_set_that_fills_later()
    {
        var context = new Contexts().testState;
        // Asking for a key with no entities makes a set and ties it to that key, so a caller may
        // hold it from the start and see later members arrive.
        var set = context.GetEntitiesWithTeam(4);
        Assert.Empty(set);
        Assert.Same(set, context.GetEntitiesWithTeam(4));

        var entity = context.CreateEntity();
        entity.AddTeam(4);

        Assert.Equal([entity], set);
        Assert.True(set.Contains(entity));
        Assert.Equal(1, set.count);
        var walk = set.GetEnumerator();
        walk.MoveNext();
        // The new entity joins the very set being walked, so the next step of the enumerator must
        // throw instead of going on over changed contents.
        context.CreateEntity().AddTeam(4);
        Assert.Throws<InvalidOperationException>(() => walk.MoveNext());
    }

    [Fact]
    public void A_set_handed_out_stays_its_keys_through_emptying_and_one_only_found_serves_the_next_key_afresh()
    {
        var context = new Contexts().testState;
        Assert.Empty(context.FindEntitiesWithTeam(1));
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var c = context.CreateEntity();
        a.AddTeam(1);
        b.AddTeam(1);
        c.AddTeam(2);
        // GetEntitiesWithTeam hands the set out, so team 2 must keep this object even while it is
        // empty. FindEntitiesWithTeam makes no such promise: once emptied, its set may serve
        // another key.
        var kept = context.GetEntitiesWithTeam(2);
        var found = context.FindEntitiesWithTeam(1);
        Assert.Equal([a, b], found);
        Assert.Same(found, context.FindEntitiesWithTeam(1));

        // Team 1's set empties with A leaving first; team 3 then starts at place 0 (C before A), as a new set would.
        a.RemoveTeam();
        b.RemoveTeam();
        c.RemoveTeam();
        Assert.Empty(context.FindEntitiesWithTeam(1));
        c.AddTeam(3);
        a.AddTeam(3);
        b.AddTeam(2);

        Assert.Equal([c, a], context.FindEntitiesWithTeam(3));
        // The kept set lost c and then gained b, and the reference taken before both changes shows
        // it.
        Assert.Equal([b], kept);
        Assert.Same(kept, context.GetEntitiesWithTeam(2));
        Assert.Same(kept, context.FindEntitiesWithTeam(2));
        // Team 1 is empty again at this point; asking with Get ties a set to it, so a's move from
        // team 3 must show in the set already held.
        var unknown = context.GetEntitiesWithTeam(1);
        a.ReplaceTeam(1);
        Assert.Equal([a], unknown);
    }

    [Fact]
    public void String_keys_compare_ordinally()
    {
        var context = new Contexts().testState;
        var upper = context.CreateEntity();
        var lower = context.CreateEntity();
        // Keys that differ only in case are two keys, so the second AddName raises no duplicate.
        upper.AddName("Name");
        lower.AddName("name");

        Assert.Same(upper, context.GetEntityWithName("Name"));
        Assert.Same(lower, context.GetEntityWithName("name"));
        Assert.Null(context.GetEntityWithName("NAME"));
    }

    [Fact]
    public void A_new_index_files_the_entities_already_there_and_names_are_checked()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddTeam(6);
        // A second index over the Team group, under a name of its own, can stand beside the one
        // the context already has.
        var late = new PrimaryEntityIndex<TestStateEntity, int>("LateTeam", context.GetGroup(TestStateMatcher.Team), (e, c) => ((State.TeamComponent?)c ?? e.team).Value);
        context.AddEntityIndex(late);

        Assert.Same(entity, late.GetEntity(6));
        Assert.Same(late, context.GetEntityIndex("LateTeam"));
        Assert.Throws<DuplicateEntityIndexException>(() => context.AddEntityIndex(late));
        Assert.Throws<EntityIndexNotFoundException>(() => context.GetEntityIndex("Unknown"));
        Assert.Equal("Id", Contexts.Id);
    }
}

public class IdIndexModelTests
{
    // Keys packed close (ids drawn one after another), spread over the whole range, and the extremes, so that runs of
    // records collide, wrap round the table's end and are broken up by removals, while the table grows through
    // several sizes.
    private static ulong[] Keys()
    {
        // Zero is an ordinary key, so a table cannot take a zero key alone as the sign of an empty
        // place.
        var keys = new List<ulong> { 0, 1, ulong.MaxValue, ulong.MaxValue - 1, 1UL << 63 };
        for (ulong i = 2; i < 400; i++)
        {
            keys.Add(i);
        }

        var random = new Random(11);
        while (keys.Count < 700)
        {
            // The shift pushes high bits out and fills the low ones with zeros: at 39, keys differ
            // only in their upper 25 bits. A hash that used low bits alone would pile them up.
            keys.Add((ulong)random.NextInt64() << random.Next(0, 40));
        }

        // Shifted values may repeat, so there can be fewer than 700 keys. Zero remains the first.
        return [.. keys.Distinct()];
    }

    [Fact]
    public void Id_lookups_follow_every_add_replace_remove_and_destroy_and_a_retired_tables_storage_serves_afresh()
    {
        var keys = Keys();
        var random = new Random(5);
        var contexts = new Contexts();
        var context = contexts.testState;
        var model = new Dictionary<ulong, TestStateEntity>();
        var live = new List<TestStateEntity>();
        for (var step = 0; step < 4000; step++)
        {
            var key = keys[random.Next(keys.Length)];
            // Rolls 0 to 4 create, 5 and 6 replace, 7 and 8 destroy, and 9 removes the Id before
            // destroying. A 5 or 6 whose key is taken falls through to the destroy branch, as it
            // is also below 9.
            var roll = random.Next(10);
            if (live.Count == 0 || roll < 5)
            {
                var entity = context.CreateEntity();
                live.Add(entity);
                // The model is left alone on a refused add: the holder must still be found after
                // the refused entity is destroyed.
                if (model.ContainsKey(key))
                {
                    Assert.Throws<DuplicateKeyException>(() => entity.AddId(key));
                    entity.Destroy();
                    live.Remove(entity);
                }
                else
                {
                    entity.AddId(key);
                    model[key] = entity;
                }

                continue;
            }

            var chosen = live[random.Next(live.Count)];
            // Read the old key before the change, since the model needs it after the entity has
            // lost its Id.
            var held = chosen.id.Value;
            if (roll < 7 && !model.ContainsKey(key))
            {
                chosen.ReplaceId(key);
                model.Remove(held);
                model[key] = chosen;
            }
            else if (roll < 9)
            {
                chosen.Destroy();
                live.Remove(chosen);
                model.Remove(held);
            }
            else
            {
                chosen.RemoveId();
                chosen.Destroy();
                live.Remove(chosen);
                model.Remove(held);
            }

            if (step % 50 == 0 || step > 3900)
            {
                // Free keys are probed as well as held ones: the model then gives null, and the
                // lookup must too. The full sweep runs only every 50 steps and through the last
                // 99, to limit the cost.
                foreach (var probe in keys)
                {
                    Assert.Same(model.GetValueOrDefault(probe), context.GetEntityWithId(probe));
                }
            }
        }

        // Makes sure that the table is well filled when its context is retired; with few records,
        // the sweep below would prove little.
        Assert.True(model.Count > 100);
        context.Retire();

        var next = new Contexts().testState;
        foreach (var probe in keys)
        {
            Assert.Null(next.GetEntityWithId(probe));
        }

        // One record in the new table must be found without bringing back any old neighbour, such
        // as key 0.
        var again = next.CreateEntity();
        again.AddId(keys[^1]);
        Assert.Same(again, next.GetEntityWithId(keys[^1]));
        Assert.Null(next.GetEntityWithId(keys[0]));
    }
}

public class IdSetIndexModelTests
{
    [Fact]
    public void Sets_by_64_bit_key_follow_adds_replaces_and_destroys_and_a_kept_set_stays_its_keys()
    {
        var context = new Contexts().testState;
        // Many ids share a key; the keys lie far apart in the 64-bit range.
        static ulong KeyOf(ulong id) => (id % 61) << 40 | (id % 3);
        // Ids 183 apart share a key, as 61 times 3 is 183: 7 and 190 both give (7 << 40) | 1.
        var index = new EntityIndex<TestStateEntity, ulong>("IdSets", context.GetGroup(TestStateMatcher.Id), static (entity, component) => KeyOf(((Shared.IdComponent?)component ?? entity.id).Value));
        context.AddEntityIndex(index);
        // Taken before any entity exists, and compared by reference later, however often its
        // members come and go.
        var kept = index.GetEntities(KeyOf(7));
        var random = new Random(3);
        var model = new Dictionary<TestStateEntity, ulong>();
        // Ids only rise and are not used twice, so the context's own Id index has no cause to
        // raise a duplicate.
        ulong nextId = 1;
        for (var step = 0; step < 3000; step++)
        {
            var roll = random.Next(10);
            if (model.Count == 0 || roll < 5)
            {
                var entity = context.CreateEntity();
                entity.AddId(nextId);
                model[entity] = nextId++;
            }
            else
            {
                var chosen = model.Keys.ElementAt(random.Next(model.Count));
                if (roll < 8)
                {
                    chosen.ReplaceId(nextId);
                    model[chosen] = nextId++;
                }
                else
                {
                    chosen.Destroy();
                    model.Remove(chosen);
                }
            }

            if (step % 100 == 0 || step > 2950)
            {
                // The first 183 ids already reach every possible key. Find is used so that the
                // probing itself does not tie sets to keys, which GetEntities would do.
                for (ulong id = 0; id < 200; id++)
                {
                    var expected = model.Where(pair => KeyOf(pair.Value) == KeyOf(id)).Select(pair => pair.Key).ToHashSet();
                    Assert.True(expected.SetEquals(index.Find(KeyOf(id))));
                }

                Assert.Same(kept, index.GetEntities(KeyOf(7)));
            }
        }
    }
}

public class RetiredIndexSetTests
{
    /// <summary>
    /// Taking the id modulo 4 leaves four keys, so a few entities are enough to put several in each
    /// set.
    /// </summary>
    private static EntityIndex<TestStateEntity, ulong> ByIdModFour(TestStateContext context)
    {
        var index = new EntityIndex<TestStateEntity, ulong>("ByIdModFour", context.GetGroup(TestStateMatcher.Id), static (entity, component) => ((Shared.IdComponent?)component ?? entity.id).Value % 4);
        context.AddEntityIndex(index);
        return index;
    }

    [Fact]
    public void A_retired_index_hands_on_only_the_sets_no_caller_keeps_and_they_fill_as_new_ones()
    {
        var context = new Contexts().testState;
        var index = ByIdModFour(context);
        var kept = index.GetEntities(1);
        for (ulong id = 1; id <= 24; id++)
        {
            var entity = context.CreateEntity();
            entity.AddId(id);
            // Some members leave before retirement: key 1 gets 1, 5, 9, 13, 17 and 21, then loses
            // 9 and 21.
            if (id % 3 == 0)
            {
                entity.Destroy();
            }
        }

        // The set is live, so its members are copied now for the comparison at the end.
        var keptMembers = kept.ToList();
        context.Retire();

        // Battles after it file many keys, all from the reserve while it lasts.
        for (var battle = 0; battle < 3; battle++)
        {
            var next = new Contexts().testState;
            var nextIndex = ByIdModFour(next);
            var made = new List<TestStateEntity>();
            for (ulong id = 100; id < 140; id++)
            {
                var entity = next.CreateEntity();
                entity.AddId(id);
                made.Add(entity);
            }

            // This is id 105, the second member under key 1, so its removal leaves a gap near the
            // front of that set.
            made[5].Destroy();
            for (ulong key = 0; key < 4; key++)
            {
                // The comparison is by order too: the survivors must stand in the order they were
                // filed. isEnabled is tested first because a destroyed entity has no Id to read.
                Assert.Equal(made.Where(e => e.isEnabled && e.id.Value % 4 == key), nextIndex.Find(key));
            }

            // Retiring here lets the next round draw on sets that this round has used.
            next.Retire();
        }

        // Had the kept set been passed on, it would by now have lost its members or hold those of
        // a later context.
        Assert.Equal(keptMembers, kept);
    }
}
