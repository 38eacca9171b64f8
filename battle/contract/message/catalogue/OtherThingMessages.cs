using Battle.Com.Context.CardGroups;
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
    public class CardGroupUpdateMessage : BattleMessage<CardGroupUpdateMessage>
    {
        // The message's own hand and card records, made on first use and filled again each time the message is sent:
        // receivers read them while the message is routed and copy what they keep.
        private CardGroup? _ownGroup;
        private List<Card>? _ownCards;

        public CardGroup? CardGroup { get; set; }

        /// <summary>This message's own card group (its list emptied), for the sender to fill.</summary>
        public CardGroup OwnGroup()
        {
            _ownGroup ??= new CardGroup(null);
            _ownGroup.Cards.Clear();
            return _ownGroup;
        }

        /// <summary>This message's own card record at <paramref name="index"/> (made on first use), for the sender to fill.</summary>
        public Card OwnCard(int index)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            _ownCards ??= new List<Card>();
            while (_ownCards.Count <= index)
            {
                _ownCards.Add(new Card());
            }

            return _ownCards[index];
        }
    }

    public class CardPlaceMessage : ThingMessageBase<CardPlaceMessage>
    {
        /// <summary>Where the placed card's unit was created.</summary>
        public FixedVector Position { get; set; }
    }

    public class CardRevokedMessage : ThingMessageBase<CardRevokedMessage>;

    public class CardUpdateMessage : ThingMessageBase<CardUpdateMessage>
    {
        // The message's own card record, made on first use and filled again each time the message is sent.
        private Card? _ownCard;

        public Card? Card { get; set; }

        /// <summary>This message's own card record, for the sender to fill.</summary>
        public Card OwnCard() => _ownCard ??= new Card();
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
