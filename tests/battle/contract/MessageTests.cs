/*
 * Checks how battle messages get their ids, what a new or cloned message holds, and how the
 * message queue orders and drops items. The id tests find the message classes by reflection and
 * read ids from a class's static MessageId or an instance's GetMessageId, which must agree.
 * Reading UniqueIdGenerator.Id draws from the same counter and moves it on, so the tests belong to
 * a collection that does not run in parallel with others. The queue tests each build their own
 * queue, going from plain order through wrapping and growth to two producers with the test thread
 * as consumer.
 */
using Battle.Com;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Com.Context.Message.Timeline;
using Battle.Interface;
using Quarn.Testing;

namespace Quarn.Battle.Com.Tests;

/// <summary>Message ids come from one process-wide counter, so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MessageIdCollection
{
    public const string Name = "MessageIds";
}

[Collection(MessageIdCollection.Name)]
public class MessageTests
{
    /// <summary>
    /// Takes the concrete classes from the assembly that holds UniqueIdGenerator, so a newly added
    /// message class joins the tests below without being listed, and changes the counts they
    /// expect.
    /// </summary>
    private static readonly Type[] MessageTypes = typeof(UniqueIdGenerator).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.IsClass && typeof(IBattleMessage).IsAssignableFrom(t)).ToArray();

    [Fact]
    public void CatalogueHoldsSeventySixMessageClasses()
    {
        Assert.Equal(76, MessageTypes.Length);
        // EveryClassHasOneIdAndDistinctClassesDiffer creates each class through Activator, which
        // needs this public parameterless constructor.
        Assert.All(MessageTypes, t => Assert.NotNull(t.GetConstructor(Type.EmptyTypes)));
        Assert.Equal(31, MessageTypes.Count(t => t.Namespace == "Battle.Com.Context.Message.Things"));
    }

    [Fact]
    public void ClassesTakeConsecutiveIdsAtFirstUse()
    {
        // Neither class is used by any other test.
        var first = TLShowPathHintMessage.MessageId;
        // Creating the message is this class's first use and draws its id right after the one read
        // above. Using either class in another test could draw its id earlier and break the
        // sequence.
        var second = new BattlePVETurnMessage().GetMessageId();
        Assert.Equal(first + 1, second);
        Assert.Equal(second, new BattlePVETurnMessage().GetMessageId());
        Assert.Equal(second, BattlePVETurnMessage.MessageId);
        // Reading Id draws a value itself, so it comes last: with a first id of n, the second is n
        // + 1 and this read gives n + 2.
        Assert.Equal((ulong)second + 1, UniqueIdGenerator.Id);
    }

    [Fact]
    public void DerivedConcreteMessagesShareTheirBaseId()
    {
        // A message derived from another concrete message inherits its id, so code that picks a
        // handler by id cannot tell the two apart.
        Assert.Equal(new ThingDestroyMessage().GetMessageId(), new GeneralDestroyMessage().GetMessageId());
        Assert.Equal(ThingEnterDeadMessage.MessageId, new GeneralEnterDeadMessage().GetMessageId());
        Assert.Equal(ThingUpgradeMessage.MessageId, new PowerLevelUpMessage().GetMessageId());
        Assert.NotEqual(ThingDestroyMessage.MessageId, ThingEnterDeadMessage.MessageId);
    }

    [Fact]
    public void EveryClassHasOneIdAndDistinctClassesDiffer()
    {
        var ids = MessageTypes.ToDictionary(t => t, t => ((IBattleMessage)Activator.CreateInstance(t)!).GetMessageId());
        // Three of the 76 classes share the id of their concrete base, as the test above shows for
        // destroy, enter-dead and level-up, which leaves 76 - 3 = 73 distinct ids.
        Assert.Equal(73, ids.Values.Distinct().Count());
    }

    [Fact]
    public void IdsDrawnOnManyThreadsAtOnceAreDistinctAndLeaveNoGap()
    {
        // Classes take their ids on first use from whichever thread uses them first, so the counter itself must
        // never hand out one value twice or skip one, however many threads draw at once.
        const int Threads = 8, Draws = 20_000;
        var drawn = new ulong[Threads][];
        using var start = new Barrier(Threads);
        Thread[] workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var mine = new ulong[Draws];
            // The barrier holds every worker until all eight are ready, so the draws overlap
            // instead of running one thread after another.
            start.SignalAndWait();
            for (int i = 0; i < Draws; i++) mine[i] = UniqueIdGenerator.Id;
            // Each worker fills its own slot, and the slots are read only after every Join, so the
            // array needs no lock.
            drawn[t] = mine;
        })).ToArray();
        foreach (Thread worker in workers) worker.Start();
        foreach (Thread worker in workers) worker.Join();

        ulong[] all = drawn.SelectMany(d => d).Order().ToArray();
        Assert.Equal(Threads * Draws, all.Distinct().Count());
        // 160,000 distinct values whose highest and lowest differ by 159,999 leave no room for a
        // gap. A draw made elsewhere during the run would widen that span and fail the check.
        Assert.Equal((ulong)(Threads * Draws - 1), all[^1] - all[0]);
    }

    [Fact]
    public void NewMessagesHoldTheirDefaults()
    {
        Assert.Equal(DeadReason.Kill, new ThingEnterDeadMessage().Reason);
        Assert.Empty(new SkillJudgeHitMessage().Targets);
        // Each message must own its target list; a shared default would let targets added to one
        // message show up in another.
        Assert.NotSame(new SkillJudgeHitMessage().Targets, new SkillJudgeHitMessage().Targets);
        Assert.NotNull(new ThingCreateMessage().CombatValues);
        IThingMessageBase thing = new ThingHpUpdateMessage { Id = 4 };
        Assert.Equal(4UL, thing.Id);
    }

    [Fact]
    public void EndedMessageCloneKeepsItsValuesWhenTheOriginalIsReused()
    {
        var message = new BattleEndedMessage
        {
            battleId = 3,
            recordData = "AAAA",
            killedMonsterIds = new List<int> { 1, 2 },
            killedMonsterTimes = new List<int> { 5, 1 },
            manualPlacedCardIds = new List<int> { 9 },
            FrameIndex = 400,
        };
        var clone = Assert.IsType<BattleEndedMessage>(message.Clone());
        Assert.NotSame(message, clone);

        // Changes the original in every way a reuse could: plain values replaced, lists cleared or
        // extended in place. The clone passes only if Clone copied the list contents and not just
        // the references.
        message.battleId = 4;
        message.recordData = null;
        message.killedMonsterIds.Clear();
        message.killedMonsterTimes.Add(8);
        message.manualPlacedCardIds.Clear();

        Assert.Equal((3, "AAAA", 400), (clone.battleId, clone.recordData, clone.FrameIndex));
        Assert.Equal(new[] { 1, 2 }, clone.killedMonsterIds);
        Assert.Equal(new[] { 5, 1 }, clone.killedMonsterTimes);
        Assert.Equal(new[] { 9 }, clone.manualPlacedCardIds);
    }

    [Fact]
    public void QueueKeepsOrderAndDropsNull()
    {
        using var log = new LogCapture();
        var queue = new MessageQueue<IBattleMessage>();
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
        var a = new ThingPositionMessage();
        var b = new ThingRotationMessage();
        queue.Enqueue(a);
        // A null is logged and dropped without an exception and takes no place in the queue, so b
        // comes out straight after a.
        queue.Enqueue(null!);
        queue.Enqueue(b);
        Assert.True(queue.TryDequeue(out var first));
        Assert.Same(a, first);
        Assert.True(queue.TryDequeue(out var second));
        Assert.Same(b, second);
        Assert.False(queue.TryDequeue(out _));
        Assert.Contains(log.Contents(nLoom.Core.Loggers.Logger.EmptyLogTag), e => e.EndsWith("Enqueue obj cannot be null.", StringComparison.Ordinal));
    }

    [Fact]
    public void QueueWithRoomTakesThatManyWithoutAllocatingAndGrowsInOrder()
    {
        var queue = new MessageQueue<IBattleMessage>(64);
        // The messages are made before the allocation count is read, so that only the queue's own
        // work is measured.
        IBattleMessage[] messages = Enumerable.Range(0, 100).Select(_ => (IBattleMessage)new ThingPositionMessage()).ToArray();

        // Two passes of 48: the second wraps round the ring.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With room for 64, the second pass starts at slot 48: 16 messages reach the end of the
        // ring and the other 32 go on from slot 0.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < 48; i++)
            {
                queue.Enqueue(messages[i]);
            }

            for (var i = 0; i < 48; i++)
            {
                Assert.True(queue.TryDequeue(out var taken));
                Assert.Same(messages[i], taken);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Past its room the queue grows and keeps the order, the wrapped part included.
        foreach (var message in messages)
        {
            // After 96 messages the ring starts at slot 32, so the first 64 of these 100 fill it
            // in two parts and the 65th forces it to grow while wrapped. A growth that copied the
            // slots as they lie would break the order checked below.
            queue.Enqueue(message);
        }

        foreach (var message in messages)
        {
            Assert.True(queue.TryDequeue(out var taken));
            Assert.Same(message, taken);
        }

        Assert.False(queue.TryDequeue(out _));
    }

    [Fact]
    public void QueueIsSafeAcrossThreads()
    {
        const int perProducer = 20000;
        var queue = new MessageQueue<int[]>();
        var producers = Enumerable.Range(0, 2).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i++)
            {
                // Each item carries its producer and a running number, which lets the consumer
                // check the order for each producer.
                queue.Enqueue(new[] { p, i });
            }
        })).ToList();
        producers.ForEach(t => t.Start());

        // Holds, for each producer, the number expected next. Only the order within one producer
        // is fixed; the two may interleave in any way.
        var next = new int[2];
        var taken = 0;
        while (taken < 2 * perProducer)
        {
            // An empty queue is normal here while the producers lag behind, so the loop just tries
            // again until it has counted all 40,000 items.
            if (queue.TryDequeue(out var item))
            {
                Assert.Equal(next[item[0]]++, item[1]);
                taken++;
            }
        }

        producers.ForEach(t => t.Join());
        Assert.Equal(new[] { perProducer, perProducer }, next);
    }
}
