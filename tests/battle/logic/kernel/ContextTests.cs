/*
 * Checks two services that the battle's contexts provide: looking up entities by id, and the
 * pools, messages and events that logic objects reach through their LogicContextsBridge base. The
 * first test changes ids and watches the index follow. The second compares a bound helper with the
 * same helper after Destroy. Two small nested systems stand for the event-driven and the per-frame
 * kind.
 */
using Battle.Com.Context.Message.Input;
using Battle.Logic.Common.Events;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Kernel.Tests;

public class ContextTests
{
    [Fact]
    public void Id_indexes_find_by_id_follow_replacements_and_refuse_duplicates()
    {
        LogicContexts contexts = TestBattle.Create().Contexts;
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        // The first id drawn in a fresh battle is 1, which the lookup on the next line depends on.
        thing.AddId(contexts.GetIndependentId());
        Assert.Same(thing, contexts.logicThing.GetEntityWithId(1));
        thing.ReplaceId(5);
        Assert.Null(contexts.logicThing.GetEntityWithId(1));
        Assert.Same(thing, contexts.logicThing.GetEntityWithId(5));
        Assert.Equal(5UL, thing.id.Value);
        Assert.ThrowsAny<EcsException>(() => contexts.logicThing.CreateEntity().AddId(5));

        LogicBuffEntity buff = contexts.logicBuff.CreateEntity();
        // Id 5 is already taken by the thing, yet the buff may use it: uniqueness holds within one
        // context, not across them. The input context has no id index at all, so asking for it
        // throws.
        buff.AddId(5);
        Assert.Same(buff, contexts.logicBuff.GetEntityWithId(5));
        Assert.NotNull(contexts.logicEffect.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicField.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicSkill.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicTimeline.GetEntityIndex(Contexts.Id));
        Assert.Throws<EntityIndexNotFoundException>(() => contexts.logicInput.GetEntityIndex(Contexts.Id));
    }

    [Fact]
    public void Every_logic_object_reaches_the_battles_pools_and_an_unbound_one_sends_nothing_and_says_why()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        LogicContextsBridge[] helpers = [new Listener(contexts), new Probe(contexts)];
        foreach (LogicContextsBridge helper in helpers)
        {
            Assert.Same(contexts.ObjectPoolManager(), helper.ObjectPoolManager());
            Assert.Same(contexts.ListPool<int>(), helper.ListPool<int>());
            Assert.Same(contexts.SortedDictionaryPool<int, string>(), helper.SortedDictionaryPool<int, string>());

            // Destroy unbinds the helper from its contexts. After that, sending is silently
            // dropped, while asking for a pool throws, since a pool request has to return
            // something.
            helper.Destroy();
            helper.SendMessage(new AutoModeEnteredMessage());
            helper.SendEvent(new Ping());
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => helper.HashSetPool<int>());
            Assert.Contains("not bound", error.Message);
        }

        // Checked once after both helpers: neither the event entities nor the message queue may
        // show a trace of the sends made after Destroy.
        Assert.Equal(0, contexts.logicEvent.count);
        Assert.Empty(TestBattle.DrainMessages(controller));
    }

    private sealed class Ping : IEventContext;

    private sealed class Listener(LogicContexts contexts) : LogicEventSystem<Ping>(contexts)
    {
        public override void OnEvent(Ping e)
        {
        }
    }

    private sealed class Probe(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        public override void Execute()
        {
        }
    }
}
