/*
 * Checks how a reactive system gathers changed entities between turns and hands them to its
 * Execute, and how collectors hold entities meanwhile. Changes to Team feed the collector that
 * TeamWatcher creates in GetTrigger; a call to Execute then filters what was collected and passes
 * on the rest. TeamWatcher records those lists, and its During hook lets a test change entities or
 * throw in the middle of a turn.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class ReactiveSystemTests
{
    /// <summary>Collects entities whose Team was added or replaced; handles those that still have a Team.</summary>
    private sealed class TeamWatcher : ReactiveSystem<TestStateEntity>
    {
        private readonly string _tag;

        public TeamWatcher(TestStateContext context)
            : base(context)
        {
            // The base constructor calls GetTrigger before this body runs, so the trigger still
            // sees null and records "unset". A field initializer would run earlier and hide that.
            _tag = "set by the constructor";
        }

        public List<List<TestStateEntity>> Calls { get; } = [];

        public string? TagSeenByGetTrigger { get; private set; }

        public Action<List<TestStateEntity>>? During { get; set; }

        protected override Collector<TestStateEntity> GetTrigger(Context<TestStateEntity> context)
        {
            TagSeenByGetTrigger = _tag ?? "unset";
            return context.CreateCollector(TestStateMatcher.Team);
        }

        protected override bool Filter(TestStateEntity entity) => entity.hasTeam;

        protected override void Execute(List<TestStateEntity> entities)
        {
            // The copy keeps the record independent of what happens to the passed list after the
            // call.
            Calls.Add([.. entities]);
            During?.Invoke(entities);
        }
    }

    [Fact]
    public void Each_collected_entity_is_handled_once_per_turn_in_collection_order()
    {
        var context = new Contexts().testState;
        var system = new TeamWatcher(context);
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        b.AddTeam(1);
        a.AddTeam(1);
        a.ReplaceTeam(2);
        a.ReplaceTeam(3);
        // A change made during the turn is kept for the next one, so b is handled again in the
        // second turn and the third has nothing to do.
        system.During = _ => b.ReplaceTeam(5);

        system.Execute();
        Assert.Equal([[b, a]], system.Calls);

        system.During = null;
        system.Execute();
        Assert.Equal([b], system.Calls[1]);

        system.Execute();
        Assert.Equal(2, system.Calls.Count);
        Assert.Equal("unset", system.TagSeenByGetTrigger);
    }

    [Fact]
    public void The_filter_is_evaluated_at_the_turn()
    {
        var context = new Contexts().testState;
        var system = new TeamWatcher(context);
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        entity.RemoveTeam();

        system.Execute();

        Assert.Empty(system.Calls);
        // Only the context's own hold is left, so an entity the filter turns down is released too.
        Assert.Equal(1, entity.retainCount);
    }

    [Fact]
    public void A_failing_execute_still_releases_its_entities()
    {
        var context = new Contexts().testState;
        var system = new TeamWatcher(context);
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        system.During = list =>
        {
            // Destroyed while the system still holds it, the entity becomes reusable only if that
            // hold is released despite the exception.
            list[0].Destroy();
            throw new InvalidOperationException("fails");
        };

        Assert.Throws<InvalidOperationException>(system.Execute);

        Assert.Equal(0, entity.retainCount);
        Assert.Equal(1, context.reusableEntitiesCount);
        Assert.Same(entity, context.CreateEntity());
    }

    [Fact]
    public void A_deactivated_system_collects_nothing_until_activated()
    {
        var context = new Contexts().testState;
        var system = new TeamWatcher(context);
        var entity = context.CreateEntity();
        entity.AddTeam(1);

        // This also drops what was collected earlier: the Team added above is not handled either.
        system.Deactivate();
        entity.ReplaceTeam(2);
        system.Execute();
        Assert.Empty(system.Calls);

        system.Activate();
        entity.ReplaceTeam(3);
        system.Execute();
        Assert.Equal([[entity]], system.Calls);
    }

    [Fact]
    public void An_accepting_collector_neither_lists_nor_holds_what_it_refuses()
    {
        var context = new Contexts().testState;
        // The condition is asked at each event. Value 4 lets the refused entity in after the
        // other, while a later 3 does not remove the one already listed.
        var collector = new Collector<TestStateEntity>([context.GetGroup(TestStateMatcher.Team)], [GroupEvent.Added],
            entity => entity.team.Value % 2 == 0);
        var refused = context.CreateEntity();
        var taken = context.CreateEntity();
        refused.AddTeam(1);
        taken.AddTeam(2);
        refused.ReplaceTeam(4);
        taken.ReplaceTeam(3);

        Assert.Equal([taken, refused], collector.collectedEntities);
        collector.ClearCollectedEntities();
        refused.ReplaceTeam(5);
        Assert.Equal(0, collector.count);
        // If the collector had kept a hold on the refused entity, it would not become reusable
        // here.
        refused.Destroy();
        Assert.Equal(1, context.reusableEntitiesCount);
    }

    [Fact]
    public void Single_entity_of_a_list_needs_exactly_one()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        Assert.Same(entity, new List<TestStateEntity> { entity }.SingleEntity());
        Assert.Throws<SingleEntityException>(() => new List<TestStateEntity>().SingleEntity());
        // Entries are counted, not distinct entities, so the same one twice is too many.
        Assert.Throws<SingleEntityException>(() => new List<TestStateEntity> { entity, entity }.SingleEntity());
    }
}
