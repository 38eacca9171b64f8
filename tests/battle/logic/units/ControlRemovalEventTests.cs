/*
 * Checks when, and in which order, the removal of a control component is told to listeners. The
 * constructor registers a single recording listener on a holder entity, so what happens to other
 * entities in the battle reaches it through the "any" events. Each test adds and removes controls
 * on monsters and then calls EnterFrame, which is when the events are delivered. The listener's
 * list is not emptied between frames, so each assertion compares everything heard in the test so
 * far.
 */
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>The control-removal events, heard by one listener entity as the out-of-control exit registers it.</summary>
public class ControlRemovalEventTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());
    private readonly RecordingListener _listener = new();

    public ControlRemovalEventTests()
    {
        LogicThingEntity holder = _controller.Contexts.logicThing.CreateEntity();
        holder.AddAnyFrozenRemovedListener(_listener);
        holder.AddAnyStunningRemovedListener(_listener);
        holder.AddAnyRigidRemovedListener(_listener);
        holder.AddAnySuppressedRemovedListener(_listener);
    }

    [Fact]
    public void Removals_are_told_once_at_the_next_turn_in_the_order_frozen_rigid_stunning_suppressed()
    {
        LogicThingEntity thing = Monster(_controller.Contexts, At(0f, 0f));
        thing.AddFrozen(new EffectData());
        thing.AddStunning(new EffectData());
        thing.AddRigid(new EffectData());
        _controller.EnterFrame();
        // Removed in the order stunning, frozen, rigid, unlike the expected one, so the assertion
        // shows that delivery does not follow the order of the calls.
        thing.RemoveStunning();
        thing.RemoveFrozen();
        thing.RemoveRigid();
        Assert.Empty(_listener.Heard);

        _controller.EnterFrame();
        Assert.Equal([("Frozen", thing), ("Rigid", thing), ("Stunning", thing)], _listener.Heard);
        // A frame without new removals must add nothing, so the count stays at 3.
        _controller.EnterFrame();
        Assert.Equal(3, _listener.Heard.Count);
    }

    [Fact]
    public void A_replaced_control_or_one_put_back_before_the_turn_tells_nothing_and_a_destroyed_thing_tells()
    {
        LogicThingEntity replaced = Monster(_controller.Contexts, At(0f, 0f));
        replaced.AddSuppressed(new EffectData());
        replaced.ReplaceSuppressed(new EffectData());
        LogicThingEntity putBack = Monster(_controller.Contexts, At(0f, 0f));
        putBack.AddFrozen(new EffectData());
        // Frozen is gone only between these two calls; when the frame looks, the component is
        // there again.
        putBack.RemoveFrozen();
        putBack.AddFrozen(new EffectData());
        LogicThingEntity destroyed = Monster(_controller.Contexts, At(0f, 0f));
        destroyed.AddFrozen(new EffectData());
        destroyed.Destroy();

        // Destroying removes the control too; the listener is told of the destroyed entity, which has no components left.
        _controller.EnterFrame();
        // One entry in all: the replaced and the put-back control stayed silent.
        Assert.Equal([("Frozen", destroyed)], _listener.Heard);
    }
}

/// <summary>Hears all four removal events and records which control left which entity.</summary>
internal sealed class RecordingListener : IAnyFrozenRemovedListener, IAnyRigidRemovedListener, IAnyStunningRemovedListener, IAnySuppressedRemovedListener
{
    public List<(string Control, LogicThingEntity Thing)> Heard { get; } = new();

    public void OnAnyFrozenRemoved(LogicThingEntity entity) => Heard.Add(("Frozen", entity));

    public void OnAnyRigidRemoved(LogicThingEntity entity) => Heard.Add(("Rigid", entity));

    public void OnAnyStunningRemoved(LogicThingEntity entity) => Heard.Add(("Stunning", entity));

    public void OnAnySuppressedRemoved(LogicThingEntity entity) => Heard.Add(("Suppressed", entity));
}
