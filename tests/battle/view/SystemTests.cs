/*
 * Checks the base classes that view systems derive from, together with two helpers on things:
 * creating the anger bar and recognising the ultimate skill. The system tests use two small nested
 * systems that record what they saw, one while being constructed and the other when its collector
 * is set up and when it executes. Systems and the bar reach configs and readers through the live
 * controller, so these tests open a world first and also check what happens once the tie is cut.
 */
using Battle.Com.Context.Combat;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Battle.View.HUD;
using Battle.View.Thing;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>
/// Opening a world sets the static ViewController.Instance, so tests that do so must not run side
/// by side.
/// </summary>
[Collection(SerialCollection.Name)]
public class SystemTests
{
    /// <summary>
    /// The base constructor has to bind the system, since a derived constructor may already use
    /// Contexts. After Destroy, reading the configs throws instead of returning old ones.
    /// </summary>
    [Fact]
    public void A_system_is_bound_before_its_own_constructor_runs_and_unbound_by_destroy()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewController controller = world.Controller;
        ViewContexts contexts = world.Contexts;
        var system = new BoundSystem(contexts);
        Assert.Same(contexts, system.SeenInConstructor);
        Assert.Same(controller.GetViewConfigs(), system.ViewConfigs);
        Assert.Same(controller.GetBattleContext().DataReader, system.DataReader);
        Assert.Same(controller.GetConfigReader(), system.ConfigReader);

        var group = new Feature();
        group.Add(system);
        group.Execute();
        Assert.Equal(1, system.Executed);

        system.Destroy();
        Assert.Throws<InvalidOperationException>(() => system.ViewConfigs);
    }

    /// <summary>
    /// The collector is set up during construction, before Contexts is bound, so a GetTrigger
    /// override must use its context argument; the Contexts property is still null there.
    /// </summary>
    [Fact]
    public void A_reactive_system_names_itself_and_hands_on_what_passes_its_filter()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        var system = new HealthSystem(contexts);
        Assert.Equal("HealthSystem", system.ProfileName);
        Assert.Null(system.ContextsInTrigger);

        ViewThingEntity kept = contexts.viewThing.CreateEntity();
        ViewThingEntity filtered = contexts.viewThing.CreateEntity();
        // Set before the health point is added, so both entities reach the collector and only
        // Filter can keep this one out.
        filtered.isDestroyed = true;
        kept.AddHealthPoint(5, 10);
        filtered.AddHealthPoint(1, 10);
        system.Execute();
        Assert.Equal([kept], system.Seen);

        List<int> list = system.ListPool<int>().Get();
        Assert.Empty(list);
        system.ListPool<int>().Return(list);
    }

    /// <summary>
    /// The asset path is the folder and the file name joined: "HUD/" and "Anger" give "HUD/Anger".
    /// The bar starts at 0 of 1 at its owner's position and can be found by the owner's id.
    /// </summary>
    [Fact]
    public void The_anger_bar_of_a_thing_starts_empty_over_its_top_and_follows_it()
    {
        using ViewWorld world = ViewWorld.Open("""{"HUDFolder": "HUD/", "HUDAngerPath": "Anger", "HUDAngerOffset": {"x": 0, "y": 0.3, "z": 0}}""");
        ViewController controller = world.Controller;
        BattleViewConfigs configs = controller.GetViewConfigs();
        Assert.Same(controller, ViewController.Instance);
        ViewContexts contexts = world.Contexts;
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddId(3);
        thing.AddPosition(FixedVector.FromFloat(1.5f, 0, -2));

        ViewHUDEntity bar = HUDExtension.CreateHUDAngerEntity(thing);
        Assert.Equal("HUD/Anger", bar.hUDAsset.Value);
        Assert.Equal(3UL, bar.hUDOwner.Id);
        Assert.Equal(new Vector3(1.5f, 0, -2), bar.hUDPosition.Value);
        Assert.Equal(AvatarBindPointType.Top, bar.hUDBindPoint.Value);
        Assert.Equal(configs.HUDAngerOffset, bar.hUDOffset.Value);
        Assert.Equal((0, 1), (bar.hUDAnger.Current, bar.hUDAnger.Maximum));
        Assert.True(bar.isHUDAutoDestroyWithOwner && bar.isHUDPositionSyncWithOwner);
        Assert.True(contexts.viewHUD.GetEntitiesWithHUDOwner(3).Contains(bar));

        // The helper is given only the thing and depends on the live controller, so without one it
        // throws.
        controller.Destroy();
        Assert.Null(ViewController.Instance);
        Assert.Throws<InvalidOperationException>(() => HUDExtension.CreateHUDAngerEntity(thing));
    }

    /// <summary>
    /// Needs no world. The match is on the guid text, so another instance with "ult" counts, "ULT"
    /// does not, and a thing without the ability has no ultimate.
    /// </summary>
    [Fact]
    public void A_skill_is_the_ultimate_when_its_definition_carries_the_ultimate_guid()
    {
        ViewThingEntity thing = new Contexts().viewThing.CreateEntity();
        SkillConfData ultimate = new ActiveSkillData { Guid = "ult" };
        Assert.False(thing.IsUltimateSkill(ultimate));

        thing.AddUltimateCastAbility(ultimate);
        Assert.True(thing.IsUltimateSkill(new ActiveSkillData { Guid = "ult" }));
        Assert.False(thing.IsUltimateSkill(new ActiveSkillData { Guid = "ULT" }));
    }

    private sealed class BoundSystem : ViewExecuteSystem
    {
        public BoundSystem(ViewContexts contexts)
            : base(contexts)
        {
            SeenInConstructor = Contexts;
        }

        public ViewContexts SeenInConstructor { get; }

        public int Executed { get; private set; }

        public override void Execute() => Executed++;
    }

    /// <summary>
    /// C# runs a derived class's initialisers before the base constructor, so the null on
    /// ContextsInTrigger cannot wipe what GetTrigger stored.
    /// </summary>
    private sealed class HealthSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
    {
        public ViewContexts? ContextsInTrigger { get; private set; } = null;

        public List<ViewThingEntity> Seen { get; } = [];

        protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context)
        {
            ContextsInTrigger = Contexts;
            return context.CreateCollector(ViewThingMatcher.HealthPoint);
        }

        protected override bool Filter(ViewThingEntity entity) => !entity.isDestroyed;

        protected override void OnExecute(List<ViewThingEntity> entities) => Seen.AddRange(entities);
    }
}
