using Battle.Com.Context.CardGroups;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Com.Context.Message.Things.General
{
    /// <summary>Shares the id of <see cref="ThingDestroyMessage"/>.</summary>
    public class GeneralDestroyMessage : ThingDestroyMessage
    {
        /// <summary>The general's configuration id.</summary>
        public int GeneralId { get; set; }
    }

    /// <summary>Shares the id of <see cref="ThingEnterDeadMessage"/>.</summary>
    public class GeneralEnterDeadMessage : ThingEnterDeadMessage
    {
        public int GeneralId { get; set; }
    }

    public class GeneralSelectAndUnselectMessage : ThingMessageBase<GeneralSelectAndUnselectMessage>
    {
        public int GeneralId { get; set; }
    }

    /// <summary>Shares the id of <see cref="ThingUpgradeMessage"/>.</summary>
    public class PowerLevelUpMessage : ThingUpgradeMessage
    {
        /// <summary>The general's new power level.</summary>
        public int Level { get; set; }
    }
}

namespace Battle.Com.Context.Message.Things.Cards
{
    /// <summary>
    /// The hand a message carries: a card group and card records of the message's own, filled again each time the
    /// message is sent. Receivers read them while the message is routed and copy what they keep. The records are taken
    /// from the battle's pool of card records and go back to it when the message goes back to its own pool
    /// (<see cref="Reset"/>), so that they reach the next battle's pool as well (a record left in a message would be
    /// dropped with the message's battle). The group is held the same way: taken at the first fill from the groups
    /// that hands gave back, and given back, emptied, with the message (see <see cref="OwnGroup"/>).
    /// </summary>
    public sealed class CarriedHand
    {
        // Groups given back by hands whose message went back to its pool, emptied, for the next hand to fill: a group's
        // list grows to the size of the hand, and the group a battle's message made anew grew again in the battle's
        // first frames. Only the storage of the list carries over (nothing sorts the group's list in place: it is
        // filled in hand order, read and emptied), and a group is held by one hand at a time: a hand lets go of its
        // group as it gives it back, and both messages that carry a hand drop their reference to it first.
        private const int SpareGroupLimit = 16;
        private const int KeptCapacityLimit = 256;
        private static readonly Lock SpareGroupsLock = new();
        private static readonly Stack<CardGroup> SpareGroups = new(SpareGroupLimit);

        private CardGroup? _group;
        [PoolOwned(StorageUnseen = true)]
        private readonly List<Card> _cards = new();
        private IObjectPool<Card>? _cardPool;

        /// <summary>
        /// The hand's own card group (its list emptied), for the sender to fill: one a hand gave back when there is one,
        /// else a new one; the hand keeps it until <see cref="Reset"/>.
        /// </summary>
        public CardGroup OwnGroup()
        {
            _group ??= TakeSpareGroup() ?? new CardGroup(null);
            _group.Cards.Clear();
            return _group;
        }

        private static CardGroup? TakeSpareGroup()
        {
            lock (SpareGroupsLock)
            {
                return SpareGroups.TryPop(out CardGroup? group) ? group : null;
            }
        }

        private static void GiveBack(CardGroup group)
        {
            group.Cards.Clear();
            if (group.Cards.Capacity > KeptCapacityLimit)
            {
                return;
            }

            lock (SpareGroupsLock)
            {
                if (SpareGroups.Count < SpareGroupLimit)
                {
                    SpareGroups.Push(group);
                }
            }
        }

        /// <summary>
        /// The hand's own card record at <paramref name="index"/>, taken from <paramref name="cards"/> on first use, for
        /// the sender to fill. All records of one hand come from one pool.
        /// </summary>
        /// <exception cref="ArgumentException">The hand holds records of another pool.</exception>
        public Card OwnCard(int index, IObjectPool<Card> cards)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentNullException.ThrowIfNull(cards);
            if (_cardPool != null && !ReferenceEquals(_cardPool, cards))
            {
                throw new ArgumentException("The hand's card records come from another pool.", nameof(cards));
            }

            _cardPool = cards;
            while (_cards.Count <= index)
            {
                _cards.Add(cards.Get());
            }

            return _cards[index];
        }

        /// <summary>Gives the group back, emptied, and hands the card records back to the pool they came from.</summary>
        public void Reset()
        {
            CardGroup? group = _group;
            _group = null;
            if (group != null)
            {
                GiveBack(group);
            }

            for (int i = 0; i < _cards.Count; i++)
            {
                _cardPool!.Return(_cards[i]);
            }

            _cards.Clear();
            _cardPool = null;
        }
    }

    public class CardGroupUpdateMessage : BattleMessage<CardGroupUpdateMessage>, IPoolObjectResetable
    {
        [PoolOwned]
        private readonly CarriedHand _hand = new();

        public CardGroup? CardGroup { get; set; }

        /// <summary>The message's own hand, for the sender to fill (see <see cref="CarriedHand"/>).</summary>
        public CarriedHand OwnHand() => _hand;

        /// <summary>Hands the card records back to their pool; the message then carries no hand.</summary>
        public void Reset()
        {
            CardGroup = null;
            _hand.Reset();
        }
    }

    public class CardPlaceMessage : ThingMessageBase<CardPlaceMessage>
    {
        /// <summary>Where the placed card's unit was created.</summary>
        public FixedVector Position { get; set; }
    }

    public class CardRevokedMessage : ThingMessageBase<CardRevokedMessage>;

    public class CardUpdateMessage : ThingMessageBase<CardUpdateMessage>, IPoolObjectResetable
    {
        // The message's own card record, filled again each time the message is sent; taken from the battle's pool of
        // card records and handed back to it when the message goes back to its own pool (see CarriedHand).
        private Card? _ownCard;
        private IObjectPool<Card>? _cardPool;

        public Card? Card { get; set; }

        /// <summary>This message's own card record, taken from <paramref name="cards"/> on first use, for the sender to fill.</summary>
        public Card OwnCard(IObjectPool<Card> cards)
        {
            ArgumentNullException.ThrowIfNull(cards);
            if (_ownCard == null)
            {
                _ownCard = cards.Get();
                _cardPool = cards;
            }

            return _ownCard;
        }

        /// <summary>Hands the card record back to the pool it came from; the message then carries no card.</summary>
        public void Reset()
        {
            Card = null;
            if (_ownCard != null)
            {
                _cardPool!.Return(_ownCard);
            }

            _ownCard = null;
            _cardPool = null;
        }
    }
}

namespace Battle.Com.Context.Message.Things.Bullets
{
    public class BulletMotionUpdateMessage : ThingMessageBase<BulletMotionUpdateMessage>
    {
        /// <summary>The bullet's motion name.</summary>
        public string? Motion { get; set; }
    }
}

namespace Battle.Com.Context.Message.Timeline
{
    public class TimelineNodeStartedMessage : TimelineNodeMessageBase<TimelineNodeStartedMessage>;

    public class TimelineNodeCompletedMessage : TimelineNodeMessageBase<TimelineNodeCompletedMessage>;

    public class TimelineNodeLaunchErrorMessage : TimelineNodeMessageBase<TimelineNodeLaunchErrorMessage>;

    public class TLBuffOptionSelectedMessage : TimelineNodeMessageBase<TLBuffOptionSelectedMessage>
    {
        public int BuffGroupId { get; set; }

        public int BuffId { get; set; }
    }

    /// <summary>A buff choice offered to the player: option i is group i and buff i.</summary>
    public class TLSelectBuffOptionsMessage : TimelineNodeMessageBase<TLSelectBuffOptionsMessage>
    {
        /// <summary>Guid of the node that offers the choice.</summary>
        public string? Guid { get; set; }

        public List<int> BuffGroupIds { get; set; } = new();

        public List<int> BuffIds { get; set; } = new();
    }

    public class TLShowPathHintMessage : TimelineNodeMessageBase<TLShowPathHintMessage>
    {
        public List<LevelPath>? Paths { get; set; }
    }
}
