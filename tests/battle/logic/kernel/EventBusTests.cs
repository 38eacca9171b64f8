/*
 * Checks when events sent through a battle's contexts are heard, and when their entities and
 * pooled payloads are released. Each test builds a battle with TestBattle.Create, adds small
 * systems through AddSystems, then sends events and calls EnterFrame. A deferred listener hears an
 * event when its own turn in a frame comes; an immediate one hears it inside the send call. The
 * order of arguments to AddSystems is therefore part of each test. The nested systems record what
 * they hear in lists, and taking a payload from the pool again shows whether it was returned.
 */
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using nLoom.Core.ObjectPools;
using Quarn.Battle.Logic;

namespace Battle.Logic.Kernel.Tests;

public class EventBusTests
{
    [Fact]
    public void Deferred_listeners_after_the_sender_hear_in_the_same_frame_and_before_it_in_the_next_once()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var before = new DeferredRecorder(contexts);
        // Standing between the two recorders, the sender runs after one has had its turn and ahead
        // of the other. In frame 1 only `after` can still hear the event; `before` gets it at its
        // turn in frame 2.
        var sender = new SenderSystem(contexts) { SendInFrame = 1 };
        var after = new DeferredRecorder(contexts);
        TestBattle.AddSystems(controller, before, sender, after);

        controller.EnterFrame();
        Assert.Equal([1], after.Frames);
        Assert.Empty(before.Frames);
        controller.EnterFrame();
        // The third frame brings no new event. It is run so that a second delivery of the old one
        // would show up as an extra entry in either Frames list.
        controller.EnterFrame();
        Assert.Equal([2], before.Frames);
        Assert.Equal([1], after.Frames);
        // Compares references: the listener received the sent object itself and not an equal copy.
        Assert.Same(sender.LastSent, before.Payloads.Single());
    }

    [Fact]
    public void An_event_sent_between_frames_reaches_the_next_frame_and_its_payload_returns_at_that_cleanup()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var listener = new DeferredRecorder(contexts);
        TestBattle.AddSystems(controller, listener);
        controller.EnterFrame();
        controller.EnterFrame();

        // Taken from the pool and not built with new, so that the last assertion can recognise the
        // same object when it comes back.
        PingEvent payload = contexts.ObjectPool<PingEvent>().Get();
        EventExtensions.SendEvent(contexts, payload);
        LogicEventEntity entity = Pings(contexts).Single();
        // The entity is stamped with the last entered frame, 2, although the send happens after
        // that frame ended. The listener then hears it in frame 3.
        Assert.Equal(2, entity.eventFrameIndex.Value);

        controller.EnterFrame();
        Assert.Equal([3], listener.Frames);
        Assert.Empty(Pings(contexts));
        // The pool hands out the last returned object first, so getting this very payload shows
        // that frame 3's cleanup gave it back.
        Assert.Same(payload, contexts.ObjectPool<PingEvent>().Get());
    }

    [Fact]
    public void An_unheard_event_is_picked_next_frame_and_destroyed_at_its_cleanup()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var probe = new CountProbe(contexts);
        var sender = new SenderSystem(contexts) { SendInFrame = 1 };
        // The probe must follow the sender, otherwise it would find no event in frame 1 and
        // PickedSeen would start one entry later.
        TestBattle.AddSystems(controller, sender, probe);

        controller.EnterFrame();
        // The event outlives the cleanup of the frame it was sent in, since listeners placed
        // before the sender have yet to hear it.
        Assert.Single(Pings(contexts));
        Assert.Equal([false], probe.PickedSeen);
        controller.EnterFrame();
        // One entry per frame: in frame 1 the event was not among the expired entities, in frame 2
        // it was already there when the probe ran. Nobody listens for it, so expiry does not
        // depend on being heard.
        Assert.Equal([false, true], probe.PickedSeen);
        Assert.Empty(Pings(contexts));
        Assert.Same(sender.LastSent, contexts.ObjectPool<PingEvent>().Get());
    }

    [Fact]
    public void Events_picked_in_a_frame_whose_cleanup_did_not_run_are_destroyed_once_at_the_next_cleanup()
    {
        // Frame 1 sends E1. Frame 2 picks E1, sends E2 and then throws, so its cleanup does not run. Frame 3 picks
        // E2 alone and its cleanup destroys E1 and then E2, each once; the pool, last returned first out, hands
        // out E2, then E1, then a new payload.
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var sender = new PairSender(contexts, lastFrame: 2) { PerFrame = 1 };
        var thrower = new ThrowInFrame(contexts, frame: 2);
        // The sender goes first so that E2 is already sent when the thrower ends frame 2.
        TestBattle.AddSystems(controller, sender, thrower);

        controller.EnterFrame();
        Assert.Throws<InvalidOperationException>(controller.EnterFrame);
        // E1 and E2 both still exist, because the exception skipped the cleanup that would have
        // destroyed E1.
        Assert.Equal(2, Pings(contexts).Length);
        controller.EnterFrame();

        Assert.Empty(Pings(contexts));
        IObjectPool<PingEvent> pool = contexts.ObjectPool<PingEvent>();
        Assert.Equal([sender.Sent[1], sender.Sent[0]], [pool.Get(), pool.Get()]);
        // A payload returned twice would come out of the pool a second time here, so a third
        // object outside Sent rules that out.
        Assert.DoesNotContain(pool.Get(), sender.Sent);
    }

    [Fact]
    public void Immediate_listeners_run_in_tree_order_inside_the_send_and_share_the_payload()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var first = new ImmediateWriter(contexts, "first");
        var second = new ImmediateWriter(contexts, "second");
        TestBattle.AddSystems(controller, first, second);

        var payload = new PingEvent();
        // No frame is entered in this test. The visitors are checked straight after the send,
        // which works only because immediate listeners run before SendEvent returns.
        EventExtensions.SendEvent(contexts, payload);
        Assert.Equal(["first", "second"], payload.Visitors);
        // The second listener found the first one's name already in the list, so both worked on
        // one payload object, one after the other.
        Assert.Equal(["first"], second.SeenBefore);

        second.TearDown();
        EventExtensions.SendEvent(contexts, new PingEvent());
        // The first listener heard both sends, while the second stays at the one it heard before
        // its TearDown.
        Assert.Equal(2, first.Calls);
        Assert.Equal(1, second.Calls);
    }

    [Fact]
    public void A_listener_leaving_inside_a_delivery_leaves_that_delivery_whole_and_misses_the_next()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var second = new ImmediateWriter(contexts, "second");
        var third = new ImmediateWriter(contexts, "third");
        // The lambda captures this variable and clears it on the first delivery, so `second` is
        // torn down once, and the later send only records names.
        bool leave = true;
        var first = new ImmediateHook(contexts, e =>
        {
            e.Visitors.Add("first");
            if (leave)
            {
                leave = false;
                // This happens while the event is being delivered and before `second` has had its
                // turn, the case where changing the listener list during the walk could skip or
                // repeat somebody.
                second.TearDown();
            }
        });
        TestBattle.AddSystems(controller, first, second, third);

        var payload = new PingEvent();
        EventExtensions.SendEvent(contexts, payload);
        // The delivery under way still reaches `second` despite its TearDown, and `third` is not
        // skipped. The departure counts from the next send.
        Assert.Equal(["first", "second", "third"], payload.Visitors);

        var next = new PingEvent();
        EventExtensions.SendEvent(contexts, next);
        Assert.Equal(["first", "third"], next.Visitors);
    }

    [Fact]
    public void A_router_that_lost_its_listeners_and_the_next_battle_on_the_thread_route_only_to_their_own()
    {
        LogicController ended = TestBattle.Create();
        var old = new ImmediateWriter(ended.Contexts, "old");
        TestBattle.AddSystems(ended, old);
        // One send before the battle is destroyed gives its routing something to have learned, and
        // leaves old.Calls at 1 for the checks below.
        EventExtensions.SendEvent(ended.Contexts, new PingEvent());
        ended.Destroy();

        // The next battle's routers learn their types afresh; the ended battle's listener hears nothing more.
        LogicController next = TestBattle.Create();
        var writer = new ImmediateWriter(next.Contexts, "new");
        TestBattle.AddSystems(next, writer);
        var payload = new PingEvent();
        EventExtensions.SendEvent(next.Contexts, payload);
        Assert.Equal(["new"], payload.Visitors);
        // Still 1: the send in the new battle did not reach the ended battle's listener.
        Assert.Equal(1, old.Calls);

        // A router whose last listener left delivers to none, and to a listener that comes back as before.
        writer.TearDown();
        EventExtensions.SendEvent(next.Contexts, new PingEvent());
        Assert.Equal(1, writer.Calls);
        // Calling Initialize again puts the listener back. Its Calls value goes from 1, unchanged
        // by the send it missed, to 2 with the next send.
        writer.Initialize();
        EventExtensions.SendEvent(next.Contexts, new PingEvent());
        Assert.Equal(2, writer.Calls);
        Assert.Equal(1, old.Calls);
    }

    [Fact]
    public void A_payload_goes_to_the_first_listened_type_it_is_an_instance_of()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var listener = new ThreeTypeListener(contexts);
        TestBattle.AddSystems(controller, listener);
        // The three sends cover an exact match, a type matching two listened types, and a type
        // matching none.
        EventExtensions.SendEvent(contexts, new PongEvent());
        EventExtensions.SendEvent(contexts, new LoudPingEvent());
        EventExtensions.SendEvent(contexts, new ThingDestroyEvent());
        controller.EnterFrame();
        // LoudPingEvent is also a PingEvent, and PingEvent comes earlier in the listener's type
        // list, so it is recorded as "ping" and not "loud". ThingDestroyEvent adds nothing. An
        // event is handed to one handler, not to each that fits.
        Assert.Equal(["pong", "ping"], listener.Calls);
    }

    [Fact]
    public void Each_deferred_listener_hears_the_events_of_its_types_in_sending_order_while_it_collects()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var pings = new DeferredRecorder(contexts);
        var both = new PingPongRecorder(contexts);
        TestBattle.AddSystems(controller, pings, both);
        // By index: 0 pong, 1 ping, 2 loud ping, 3 an event neither recorder listens for, 4 pong.
        // The assertions below refer to these positions.
        var sent = new List<IEventContext> { new PongEvent(), new PingEvent(), new LoudPingEvent(), new ThingDestroyEvent(), new PongEvent() };
        foreach (IEventContext payload in sent)
        {
            EventExtensions.SendEvent(contexts, payload);
        }

        // A listener made after the sends hears none of them.
        var late = new DeferredRecorder(contexts);
        controller.EnterFrame();
        // This listener was not passed to AddSystems, so EnterFrame does not run it and its turn
        // has to be called by hand.
        late.Execute();
        Assert.Equal([sent[1], sent[2]], pings.Payloads);
        // Events of two types stay in sending order: pong, ping, loud ping, pong. They are not
        // grouped by type or by the order of the type parameters.
        Assert.Equal([sent[0], sent[1], sent[2], sent[4]], both.Payloads);
        Assert.Empty(late.Payloads);

        // A stopped listener hears nothing and drops what it held; started again, it hears what follows.
        EventExtensions.SendEvent(contexts, new PingEvent());
        // Stopped with one ping waiting and another sent afterwards. Neither is delivered, so the
        // count stays at the 2 from the first frame.
        pings.Deactivate();
        EventExtensions.SendEvent(contexts, new PingEvent());
        controller.EnterFrame();
        Assert.Equal(2, pings.Payloads.Count);
        pings.Activate();
        var again = new LoudPingEvent();
        EventExtensions.SendEvent(contexts, again);
        controller.EnterFrame();
        Assert.Same(again, pings.Payloads[^1]);
        Assert.Equal(3, pings.Payloads.Count);
        // The other listener was not stopped: 4 from the first round, 2 pings sent around the
        // Deactivate call, and 1 loud ping make 7.
        Assert.Equal(7, both.Payloads.Count);
    }

    [Fact]
    public void Tear_down_destroys_remaining_events_and_returns_no_payload()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        PingEvent payload = contexts.ObjectPool<PingEvent>().Get();
        EventExtensions.SendEvent(contexts, payload);
        // The battle ends with the event still pending, so no frame cleanup has had a chance to
        // handle it.
        controller.Destroy();
        Assert.Equal(0, contexts.logicEvent.count);
        // The pool gives a different object, so tearing down removed the entity without putting
        // its payload back.
        Assert.NotSame(payload, contexts.ObjectPool<PingEvent>().Get());
    }

    [Fact]
    public void Payloads_return_in_the_event_group_order_where_later_events_took_freed_places()
    {
        // Frame 1 sends E1 E2; frame 2 sends E3 E4 and destroys E1 E2, freeing their places; frame 3 sends E5 E6
        // into those places, the most recently freed first, so the group lists E6 before E5. Frame 4 destroys them
        // in that order, and the pool, last returned first out, hands out E5 and then E6.
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        var sender = new PairSender(contexts, lastFrame: 3);
        TestBattle.AddSystems(controller, sender);
        // The sender stops after frame 3. The fourth frame sends nothing and exists only for its
        // cleanup, which destroys E5 and E6.
        for (int frame = 1; frame <= 4; frame++)
        {
            controller.EnterFrame();
        }

        // Counts sends, not distinct objects: E1 and E2 are back in the pool by frame 3, so E5 and
        // E6 can be those same instances.
        Assert.Equal(6, sender.Sent.Count);
        IObjectPool<PingEvent> pool = contexts.ObjectPool<PingEvent>();
        // Sent is zero-based, so index 4 is E5 and index 5 is E6. Returning E6 first and E5 last
        // is what makes E5 come out first.
        Assert.Equal([sender.Sent[4], sender.Sent[5]], [pool.Get(), pool.Get()]);
    }

    [Fact]
    public void A_vetoed_vote_comes_back_from_the_pool_allowed()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        TestBattle.AddSystems(controller, new VetoSystem(contexts));
        EffectPropertyOperationVoteEvent vote = contexts.ObjectPool<EffectPropertyOperationVoteEvent>().Get();
        EventExtensions.SendEvent(contexts, vote);
        // The veto is visible as soon as the send returns, which lets a sender read the answer in
        // its next statement.
        Assert.False(vote.Result);
        // A vote sent before the first frame is released by that frame's cleanup, so one frame is
        // enough.
        controller.EnterFrame();
        EffectPropertyOperationVoteEvent reused = contexts.ObjectPool<EffectPropertyOperationVoteEvent>().Get();
        Assert.Same(vote, reused);
        // Result must be true again on reuse, or one veto would silently refuse whatever the next
        // vote is about.
        Assert.True(reused.Result);
    }

    [Fact]
    public void A_death_comes_back_from_the_pool_without_its_reason()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        ThingEnterDeadEvent death = contexts.ObjectPool<ThingEnterDeadEvent>().Get();
        death.Reason = new Battle.Logic.Thing.Behaviour.State.Dead.Component.DeadReasonContext();
        EventExtensions.SendEvent(contexts, death);
        controller.EnterFrame();
        controller.EnterFrame();
        ThingEnterDeadEvent reused = contexts.ObjectPool<ThingEnterDeadEvent>().Get();
        Assert.Same(death, reused);
        // The same object returns with Reason cleared, so the next death cannot be reported with
        // the previous one's reason.
        Assert.Null(reused.Reason);
    }

    [Fact]
    public void A_null_payload_is_refused_at_the_send()
    {
        LogicController controller = TestBattle.Create();
        Assert.Throws<ArgumentNullException>(() => EventExtensions.SendEvent(controller.Contexts, null!));
        // The refused send leaves no event entity behind.
        Assert.Equal(0, controller.Contexts.logicEvent.count);
    }

    /// <summary>
    /// Left unsealed so that LoudPingEvent can derive from it and test matching by base type.
    /// </summary>
    public class PingEvent : IEventContext
    {
        /// <summary>
        /// Names of the immediate listeners in the order they ran. Since they share one payload,
        /// each sees the names added before its own.
        /// </summary>
        public List<string> Visitors { get; } = new();
    }

    public sealed class LoudPingEvent : PingEvent;

    public sealed class PongEvent : IEventContext;

    /// <summary>
    /// Sends one pooled ping in the frame given by SendInFrame and keeps the reference, so a test
    /// can compare it with what listeners got or the pool returns.
    /// </summary>
    private sealed class SenderSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        public int SendInFrame { get; init; }

        public PingEvent? LastSent { get; private set; }

        public override void Execute()
        {
            if (Contexts.GetFrameCounter().FrameIndex == SendInFrame)
            {
                LastSent = ObjectPool<PingEvent>().Get();
                SendEvent(LastSent);
            }
        }
    }

    /// <summary>
    /// Sends PerFrame pings in each frame up to and including lastFrame. With the default of 2 and
    /// lastFrame 3 that makes six sends, kept in sending order in Sent.
    /// </summary>
    private sealed class PairSender(LogicContexts contexts, int lastFrame) : LogicExecuteSystem(contexts)
    {
        public List<PingEvent> Sent { get; } = new();

        public int PerFrame { get; init; } = 2;

        public override void Execute()
        {
            if (Contexts.GetFrameCounter().FrameIndex <= lastFrame)
            {
                for (int i = 0; i < PerFrame; i++)
                {
                    PingEvent payload = ObjectPool<PingEvent>().Get();
                    Sent.Add(payload);
                    SendEvent(payload);
                }
            }
        }
    }

    /// <summary>
    /// Deferred listener for pings, derived ones included. Frames and Payloads grow together, so
    /// equal indexes describe the same delivery.
    /// </summary>
    private sealed class DeferredRecorder(LogicContexts contexts) : LogicEventSystem<PingEvent>(contexts)
    {
        public List<int> Frames { get; } = new();

        public List<PingEvent> Payloads { get; } = new();

        public override void OnEvent(PingEvent e)
        {
            // Reads the counter at delivery, so the number is the frame in which the event was
            // heard, which can be later than the one it was sent in.
            Frames.Add(Contexts.GetFrameCounter().FrameIndex);
            Payloads.Add(e);
        }
    }

    /// <summary>
    /// Both handlers append to one list, which keeps the relative order of the two event types
    /// visible.
    /// </summary>
    private sealed class PingPongRecorder(LogicContexts contexts) : LogicEventSystem<PongEvent, PingEvent>(contexts)
    {
        public List<IEventContext> Payloads { get; } = new();

        public override void OnEvent(PongEvent e) => Payloads.Add(e);

        public override void OnEvent(PingEvent e) => Payloads.Add(e);
    }

    /// <summary>The test's own events; the battle's level script sends timeline events of its own from frame 2 on.</summary>
    private static LogicEventEntity[] Pings(LogicContexts contexts) =>
        contexts.logicEvent.GetEntities().Where(e => e.eventContext.Value is PingEvent).ToArray();

    /// <summary>
    /// Adds one entry for each ping alive at its turn, true when the entity is already in the
    /// routers' expired group. A frame without pings adds nothing.
    /// </summary>
    private sealed class CountProbe(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        public List<bool> PickedSeen { get; } = new();

        public override void Execute()
        {
            foreach (LogicEventEntity entity in Pings(Contexts))
            {
                PickedSeen.Add(Contexts.EventRouters().Expired.Entities.Contains(entity));
            }
        }
    }

    /// <summary>
    /// Throws in one chosen frame only, so the frames after it run normally and can show how the
    /// battle recovers.
    /// </summary>
    private sealed class ThrowInFrame(LogicContexts contexts, int frame) : LogicExecuteSystem(contexts)
    {
        public override void Execute()
        {
            if (Contexts.GetFrameCounter().FrameIndex == frame)
            {
                throw new InvalidOperationException("frame " + frame);
            }
        }
    }

    private sealed class ImmediateWriter(LogicContexts contexts, string name) : LogicImmediateEventSystem<PingEvent>(contexts)
    {
        public int Calls { get; private set; }

        public List<string> SeenBefore { get; } = new();

        public override void OnEvent(PingEvent e)
        {
            Calls++;
            // Must come before the listener adds its own name, or SeenBefore would contain that
            // too.
            SeenBefore.AddRange(e.Visitors);
            e.Visitors.Add(name);
        }
    }

    /// <summary>
    /// Runs a delegate during delivery, so a test can act on other listeners in the middle of a
    /// send.
    /// </summary>
    private sealed class ImmediateHook(LogicContexts contexts, Action<PingEvent> onEvent) : LogicImmediateEventSystem<PingEvent>(contexts)
    {
        public override void OnEvent(PingEvent e) => onEvent(e);
    }

    /// <summary>
    /// The order of the type parameters matters: PingEvent stands before its subclass
    /// LoudPingEvent, so the base type is matched first.
    /// </summary>
    private sealed class ThreeTypeListener(LogicContexts contexts) : LogicEventSystem<PongEvent, PingEvent, LoudPingEvent>(contexts)
    {
        public List<string> Calls { get; } = new();

        public override void OnEvent(PongEvent e) => Calls.Add("pong");

        public override void OnEvent(PingEvent e) => Calls.Add("ping");

        public override void OnEvent(LoudPingEvent e) => Calls.Add("loud");
    }

    /// <summary>
    /// Immediate, so that the vote is already refused when the sender's call returns.
    /// </summary>
    private sealed class VetoSystem(LogicContexts contexts) : LogicImmediateEventSystem<EffectPropertyOperationVoteEvent>(contexts)
    {
        public override void OnEvent(EffectPropertyOperationVoteEvent e) => e.Result = false;
    }
}
