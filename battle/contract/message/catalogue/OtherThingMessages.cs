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
    public class CardGroupUpdateMessage : BattleMessage<CardGroupUpdateMessage>, IPoolObjectResetable
    {
        // The message's own hand and card records, filled again each time the message is sent: receivers read them
        // while the message is routed and copy what they keep. The records are taken from the battle's pool of card
        // records and go back to it when the message goes back to its own pool, so that they reach the next battle's
        // pool as well (a record left in a message would be dropped with the message's battle).
        private CardGroup? _ownGroup;
        [PoolOwned(StorageUnseen = true)]
        private readonly List<Card> _ownCards = new();
        private IObjectPool<Card>? _cardPool;

        public CardGroup? CardGroup { get; set; }

        /// <summary>This message's own card group (its list emptied), for the sender to fill.</summary>
        public CardGroup OwnGroup()
        {
            _ownGroup ??= new CardGroup(null);
            _ownGroup.Cards.Clear();
            return _ownGroup;
        }

        /// <summary>
        /// This message's own card record at <paramref name="index"/>, taken from <paramref name="cards"/> on first use,
        /// for the sender to fill. All records of one message come from one pool.
        /// </summary>
        public Card OwnCard(int index, IObjectPool<Card> cards)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentNullException.ThrowIfNull(cards);
            if (_cardPool != null && !ReferenceEquals(_cardPool, cards))
            {
                throw new ArgumentException("The message's card records come from another pool.", nameof(cards));
            }

            _cardPool = cards;
            while (_ownCards.Count <= index)
            {
                _ownCards.Add(cards.Get());
            }

            return _ownCards[index];
        }

        /// <summary>Hands the card records back to the pool they came from; the message then carries no hand.</summary>
        public void Reset()
        {
            CardGroup = null;
            _ownGroup?.Cards.Clear();
            for (int i = 0; i < _ownCards.Count; i++)
            {
                _cardPool!.Return(_ownCards[i]);
            }

            _ownCards.Clear();
            _cardPool = null;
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
        // card records and handed back to it when the message goes back to its own pool (see CardGroupUpdateMessage).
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
