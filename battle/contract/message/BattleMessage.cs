using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Interface;
using nLoom.Core.Loggers;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Com.Context.Message
{
    /// <summary>
    /// Base of every message class <typeparamref name="T"/>. Each closed class takes its id from the process-wide
    /// counter once, at its first use (first construction or first read of <see cref="MessageId"/>); a class derived
    /// from a concrete message class shares that class's id.
    /// </summary>
    public abstract class BattleMessage<T> : IBattleMessage where T : BattleMessage<T>
    {
        // An explicit static constructor keeps the id assignment lazy (no early type initialisation) and runs it once.
        static BattleMessage()
        {
            MessageId = unchecked((int)UniqueIdGenerator.Id);
        }

        public static int MessageId { get; }

        public virtual int GetMessageId() => MessageId;

        /// <summary>The logic frame at which the message was sent.</summary>
        public virtual int FrameIndex { get; set; }
    }

    /// <summary>A concurrent first-in-first-out queue of messages or requests; it never holds null.</summary>
    public interface IMessageQueue<T>
    {
        void Enqueue(T obj);

        bool TryDequeue([MaybeNullWhen(false)] out T obj);
    }

    /// <summary>
    /// A concurrent first-in-first-out queue that never blocks: safe for any number of producers and consumers, each
    /// producer's items coming out in the order it put them in. A queue made with room for the most it holds at once
    /// takes and hands out its items without allocating.
    /// </summary>
    public class MessageQueue<T> : IMessageQueue<T>
    {
        private readonly ConcurrentQueue<T> _queue;

        public MessageQueue()
        {
            _queue = new ConcurrentQueue<T>();
        }

        /// <param name="capacity">The items the queue holds at once before it must take more storage.</param>
        public MessageQueue(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(capacity);

            // A concurrent queue keeps its items in rings, the first of a fixed size unless it is made from a larger
            // collection, whose size (to a power of two) its first ring then takes; a ring is reused while it has room.
            // Made from as many empty items and emptied again, the queue holds that many before it needs a new ring.
            _queue = new ConcurrentQueue<T>(new T[capacity]);
            while (_queue.TryDequeue(out _))
            {
            }
        }

        /// <summary>Appends the element; a null element is logged and dropped.</summary>
        public void Enqueue(T obj)
        {
            if (obj is null)
            {
                Logger.Error("Enqueue obj cannot be null.");
                return;
            }

            _queue.Enqueue(obj);
        }

        public bool TryDequeue([MaybeNullWhen(false)] out T obj) => _queue.TryDequeue(out obj);
    }

    public enum DeadReason
    {
        Unknown = 0,
        Kill = 1,
        DropHole = 2,
    }

    /// <summary>Base of the details of a death.</summary>
    public class DeadReasonContext
    {
    }

    public class DropHoleReasonContext : DeadReasonContext
    {
        /// <summary>The hole tile into which the unit fell.</summary>
        public int TileIndex { get; set; }
    }
}

namespace Battle.Com.Context.Message.Things
{
    /// <summary>The id and kind of any thing message, whatever its class.</summary>
    public interface IThingMessageBase : IBattleMessage
    {
        ulong Id { get; set; }

        ThingType ThingType { get; set; }
    }

    public abstract class ThingMessageBase<T> : BattleMessage<T>, IThingMessageBase where T : ThingMessageBase<T>
    {
        /// <summary>Entity id of the unit, bullet, card or device concerned.</summary>
        public virtual ulong Id { get; set; }

        public virtual ThingType ThingType { get; set; }
    }
}

namespace Battle.Com.Context.Message.Skills
{
    public abstract class SkillMessageBase<T> : BattleMessage<T> where T : SkillMessageBase<T>
    {
        /// <summary>Entity id of the caster.</summary>
        public ulong CasterId { get; set; }

        public SkillConfData? SkillConfData { get; set; }
    }
}

namespace Battle.Com.Context.Message.Effects
{
    public abstract class EffectMessageBase<T> : BattleMessage<T> where T : EffectMessageBase<T>
    {
        /// <summary>Entity id the effect acts on.</summary>
        public ulong TargetId { get; set; }

        public EffectSource Source { get; set; }

        public EffectUserData UserData { get; set; }
    }
}

namespace Battle.Com.Context.Message.Timeline
{
    public abstract class TimelineNodeMessageBase<T> : BattleMessage<T> where T : TimelineNodeMessageBase<T>
    {
        /// <summary>The level-script node concerned.</summary>
        public LevelTimelineNode? NodeData { get; set; }
    }
}
