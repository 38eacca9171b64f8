/*
 * Checks that a battle card keeps its values through lookups, cloning, JSON, protobuf and pooled
 * reuse. The General fixture builds a card with nearly every field set, and most tests pass it
 * through one operation and compare the result with the source card or a new one. The pooling
 * tests instead refill records owned by messages: a message lends its own card or hand, the test
 * fills it, and returning or resetting the message detaches it for a later user. Object identity
 * matters as much as value here, so Assert.Same and Assert.Equal are not interchangeable.
 */
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Json;
using Google.Protobuf;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class CardTests
{
    /// <summary>
    /// The raw durations are chosen to expose rounding: 12884901889 is 3 * 2^32 + 1, three whole
    /// units plus the smallest fraction, and -3 is three smallest fractions below zero. The skill
    /// initializer adds to the list the card already has, and the bare 103 becomes a skill with
    /// that id. Keep the values non-default, since the JSON and refill tests rely on a lost or
    /// cleared field being visible.
    /// </summary>
    internal static Card General(int generalId, ulong id = 0) => new()
    {
        CardType = CardType.General,
        GeneralId = generalId,
        GeneralLevel = 30,
        DeploymentCost = 12,
        DeploymentAgainInterval = FixedPoint.FromRaw(12884901889L),
        DeploymentAgainTimeLeft = FixedPoint.FromRaw(-3L),
        AwakenLevel = 2,
        Id = id,
        WillOccupyDeployableCount = true,
        IsGeneralDeployed = true,
        GeneralPowerLevel = 2,
        GeneralPowerLevelMax = 5,
        GeneralPowerLevelUpCost = 40,
        CombatValues = new CombatValues { Hp = new FixedPoint(900), AngerMax = new FixedPoint(100) },
        DefaultSkillData = new SkillData(101, 2),
        UltimateSkillData = new SkillData(102),
        AllSkillDataList = { new SkillData(101, 2), new SkillData(102), 103 },
    };

    [Fact]
    public void LookupsReturnTheFirstMatchInDeckOrder()
    {
        // Two cards share general id 5, so the Same assertion on the first one proves that deck
        // order decides.
        var first = General(5);
        var device = new Card { CardType = CardType.Device, DeviceId = 9 };
        var group = new CardGroup(new List<Card> { first, General(5), device });
        Assert.Same(first, group.GetCardByGeneralId(5));
        Assert.Null(group.GetCardByGeneralId(6));
        Assert.Same(device, group.GetCardByDeviceId(9));
        // The device never had a GeneralId set, so it holds 0 and matches a search for 0. The
        // lookup compares ids without looking at the card type.
        Assert.Same(device, group.GetCardByGeneralId(0));
    }

    [Fact]
    public void GroupKeepsItsOwnCopyOfTheList()
    {
        var cards = new List<Card> { General(1) };
        var group = new CardGroup(cards);
        cards.Add(General(2));
        Assert.Single(group.Cards);
    }

    /// <summary>
    /// Assigning CombatValues swaps a reference and leaves the card's own record alive behind it.
    /// OwnCombatValues then puts that record back into the property, without copying anything from
    /// or into the record that was assigned.
    /// </summary>
    [Fact]
    public void CombatValuesHoldWhatIsSetAndTheCardsOwnRecordComesBackOnlyWhenAsked()
    {
        var card = new Card();
        CombatValues own = card.CombatValues;
        var other = new CombatValues { Attack = FixedPoint.FromInt(3) };

        card.CombatValues = other;
        Assert.Same(other, card.CombatValues);
        card.CombatValues = null!;
        Assert.Null(card.CombatValues);
        card.CombatValues = own;
        Assert.Same(own, card.CombatValues);

        card.CombatValues = other;
        Assert.Same(own, card.OwnCombatValues());
        Assert.Same(own, card.CombatValues);
        Assert.Equal(FixedPoint.FromInt(3), other.Attack);
    }

    /// <summary>
    /// Follows three card records through a whole pool lifetime: lent by a message, filled, handed
    /// back with the message, released when the first manager is destroyed, and finally drawn from
    /// a second manager. The order is essential, because the records reach the second manager's
    /// pool only after the first one is destroyed.
    /// </summary>
    [Fact]
    public void CardMessagesHandTheirRecordsBackWithThemselvesAndTheRecordsGoOnToTheNextPoolsAsNew()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        IObjectPool<Card> records = manager.GetObjectPool<Card>();
        CardUpdateMessage update = manager.GetObjectPool<CardUpdateMessage>().Get();
        Card updated = Filled(update.OwnCard(records));
        update.Card = updated;
        CardGroupUpdateMessage hand = manager.GetObjectPool<CardGroupUpdateMessage>().Get();
        Card inHand = Filled(hand.OwnHand().OwnCard(0, records));
        hand.CardGroup = hand.OwnHand().OwnGroup();
        hand.CardGroup.Cards.Add(inHand);
        // The hand already draws its cards from the records pool, so asking for slot 1 with a
        // different pool is refused. Mixing pools would leave it unclear where a record has to go
        // back to.
        Assert.Throws<ArgumentException>(() => hand.OwnHand().OwnCard(1, new ObjectPool<Card>()));
        BattleStartedMessage started = manager.GetObjectPool<BattleStartedMessage>().Get();
        Card opening = Filled(started.OwnHand().OwnCard(0, records));
        // A record whose default skill is its own reference goes on as new as well.
        opening.OwnDefaultSkillData(105, 1);
        started.CardGroup = started.OwnHand().OwnGroup();
        started.CardGroup.Cards.Add(opening);

        // Handed back as the view hands back what it has processed.
        manager.Return(update);
        manager.Return(hand);
        manager.Return(started);
        // Returning a message drops its references to the card or group, so a message taken again
        // cannot show the previous contents.
        Assert.Equal((null, null, null), (update.Card, hand.CardGroup, started.CardGroup));
        manager.Destroy();

        var next = new ObjectPoolManager();
        next.Create();
        IObjectPool<Card> nextRecords = next.GetObjectPool<Card>();
        var taken = new List<Card>();
        // Drawing InitSize records empties the pool's initial stock, so the three earlier records
        // must be among them whatever order the pool hands them out in.
        for (int i = 0; i < ObjectPool.InitSize; i++)
        {
            taken.Add(nextRecords.Get());
        }

        // Comparing full descriptions with a brand-new card catches any field left over from the
        // previous use, including those inside the combat values.
        string fresh = Describe(new Card());
        foreach (Card record in new[] { updated, inHand, opening })
        {
            Assert.Contains(record, taken);
            Assert.Equal(fresh, Describe(record));
        }

        next.Destroy();
    }

    [Fact]
    public void AHandsGroupGoesBackEmptiedWithItsMessageAndIsNeverHeldByTwoHands()
    {
        var first = new CardGroupUpdateMessage();
        var second = new BattleStartedMessage();
        CardGroup held = first.OwnHand().OwnGroup();
        // Ten cards force the list's storage to grow to at least ten slots, which the capacity
        // check at the end uses to recognise reused storage.
        for (int i = 0; i < 10; i++)
        {
            held.Cards.Add(General(i));
        }

        first.CardGroup = held;
        // Asking the same hand again yields the same group, but emptied. Cards must therefore be
        // added after the OwnGroup call, and a second call discards what was added before it.
        Assert.Same(held, first.OwnHand().OwnGroup());
        Assert.Empty(held.Cards);
        Assert.NotSame(held, second.OwnHand().OwnGroup());

        held.Cards.Add(General(1));
        first.Reset();
        // A second reset must not give the group back twice.
        first.Reset();
        Assert.Null(first.CardGroup);
        Assert.Empty(held.Cards);

        // The group goes on, empty and with the storage it grew to, to one later hand only.
        var takers = Enumerable.Range(0, 17).Select(_ => new CardGroupUpdateMessage()).ToList();
        // None of the seventeen messages is reset, so each keeps the group it took. A group given
        // back twice would turn up with two takers and make the distinct count smaller than
        // seventeen.
        List<CardGroup> taken = takers.Select(m => m.OwnHand().OwnGroup()).ToList();
        Assert.Single(taken, group => ReferenceEquals(group, held));
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Assert.True(held.Cards.Capacity >= 10);
        // The first message gave the group up on reset and another hand has it now, so it has to
        // receive a different one.
        Assert.NotSame(held, first.OwnHand().OwnGroup());
    }

    // A card record as a message fills it, its own combat values included.
    private static Card Filled(Card card)
    {
        // Clearing leaves the combat values untouched, which is why they are overwritten
        // separately below.
        card.ClearForRefill();
        card.Id = 7;
        card.GeneralId = 5;
        card.DeploymentCost = 12;
        card.IsGeneralDeployed = true;
        card.DefaultSkillData = new SkillData(101, 2);
        // StunnedResistance starts at 1000 on new combat values, so writing zero here proves that
        // a recycled record gets its real defaults back and is not merely zeroed.
        card.OwnCombatValues().CopyAllFrom(new CombatValues { Attack = FixedPoint.FromInt(30), StunnedResistance = FixedPoint.Zero });
        return card;
    }

    // Every public value of a card, its combat values by value and its skill list by its length.
    private static string Describe(Card card) => string.Join(", ", typeof(Card).GetProperties().Select(p => p.Name + "=" + p.GetValue(card) switch
    {
        null => "null",
        CombatValues values => "{" + string.Join(" ", typeof(CombatValues).GetProperties().Select(v => v.Name + "=" + v.GetValue(values))) + "}",
        List<SkillData> skills => "[" + skills.Count + "]",
        { } value => value.ToString(),
    }));

    /// <summary>
    /// Clone is shallow for the combat values and skills, so changing one of those through the
    /// clone also changes the source card. The list itself is separate: the added skill 999 leaves
    /// the source at three entries. Id 77 and the card type are not carried over and read as 0 on
    /// the clone.
    /// </summary>
    [Fact]
    public void CloneSharesTheRecordsButNotTheList()
    {
        var card = General(5, 77);
        var clone = card.Clone();
        Assert.Same(card.CombatValues, clone.CombatValues);
        Assert.Same(card.DefaultSkillData, clone.DefaultSkillData);
        clone.AllSkillDataList.Add(new SkillData(999));
        Assert.Equal(3, card.AllSkillDataList.Count);
        Assert.Equal(card.DeploymentAgainInterval, clone.DeploymentAgainInterval);
        Assert.Equal(0UL, clone.Id);
        Assert.Equal(0, (int)clone.CardType);
    }

    [Fact]
    public void JsonKeepsRestDurationsAndDropsRuntimeState()
    {
        var card = General(5, 77);
        var json = JsonConvert.SerializeObject(card, BattleJson.PlainSettings());
        var members = JObject.Parse(json).Properties().Select(p => p.Name).ToList();
        // Durations are stored under the underscore name as the raw 64-bit number, which avoids
        // any decimal rounding. Renaming that member would make existing JSON unreadable for this
        // field.
        Assert.Contains("_deploymentAgainInterval", members);
        Assert.DoesNotContain("DeploymentAgainInterval", members);
        Assert.DoesNotContain("Id", members);
        Assert.Equal(12884901889L, (long)JObject.Parse(json)["_deploymentAgainInterval"]!);
        Assert.Equal(1, (int)JObject.Parse(json)["CardType"]!);

        var back = JsonConvert.DeserializeObject<Card>(json, BattleJson.PlainSettings())!;
        Assert.Equal(card.DeploymentAgainInterval, back.DeploymentAgainInterval);
        Assert.Equal(card.DeploymentAgainTimeLeft, back.DeploymentAgainTimeLeft);
        Assert.Equal(card.CombatValues.Hp, back.CombatValues.Hp);
        // Exactly three ids in order also shows that reading does not add the stored skills to
        // some already present.
        Assert.Equal(new[] { 101, 102, 103 }, back.AllSkillDataList.Select(s => s.Id));
        Assert.Equal(2, back.DefaultSkillData!.Level);
        // From here on the fields were non-zero on the source, for example power levels 2, 5 and
        // 40, so zeros and false mean they were left out of the JSON.
        Assert.Equal(0UL, back.Id);
        Assert.False(back.WillOccupyDeployableCount);
        Assert.False(back.IsGeneralDeployed);
        Assert.Equal(0, back.GeneralPowerLevel + back.GeneralPowerLevelMax + back.GeneralPowerLevelUpCost);

        var group = JsonConvert.DeserializeObject<CardGroup>(
            JsonConvert.SerializeObject(new CardGroup(new List<Card> { card, General(6) }), BattleJson.PlainSettings()), BattleJson.PlainSettings())!;
        Assert.Equal(new[] { 5, 6 }, group.Cards.Select(c => c.GeneralId));
    }

    /// <summary>
    /// Unlike JSON, protobuf carries the id, the deployed flag and AngerMax as well. The largest
    /// ulong shows that the id does not pass through a signed or narrower type.
    /// </summary>
    [Fact]
    public void ProtobufRoundTripKeepsEverything()
    {
        var card = General(5, ulong.MaxValue);
        var pb = card.ExportPbData();
        var back = new Card();
        back.CreateFromPbData(pb);
        Assert.Equal(pb, back.ExportPbData());
        Assert.Equal(ulong.MaxValue, back.Id);
        Assert.True(back.IsGeneralDeployed);
        Assert.Equal(new FixedPoint(100), back.CombatValues.AngerMax);
        Assert.Equal(3, back.AllSkillDataList.Count);

        var group = new CardGroup(new List<Card> { General(1) });
        // Reading into a group appends to what it holds: the card with general 1 stays in front
        // and 5 and 2 follow. A caller that wants a replacement has to start from an empty group.
        group.CreateFromPbData(new CardGroup(new List<Card> { card, General(2) }).ExportPbData());
        Assert.Equal(new[] { 1, 5, 2 }, group.Cards.Select(c => c.GeneralId));
    }

    /// <summary>
    /// A message without sub-messages overwrites the plain field, 5 becoming 8, but keeps the
    /// existing combat values and skill objects instead of setting them to null.
    /// </summary>
    [Fact]
    public void AbsentSubMessagesLeaveTheCardsObjects()
    {
        var card = General(5);
        var values = card.CombatValues;
        var skill = card.DefaultSkillData;
        card.CreateFromPbData(new PBCard { GeneralId = 8 });
        Assert.Same(values, card.CombatValues);
        Assert.Same(skill, card.DefaultSkillData);
        Assert.Equal(8, card.GeneralId);
    }

    [Fact]
    public void A_card_cleared_for_a_refill_holds_a_new_cards_values_keeps_its_emptied_skill_list_and_leaves_the_combat_values()
    {
        Card card = General(7, id: 3);
        // These assignments cover what the fixture leaves at its default, so that the check below
        // can demand a difference in every value or skill property.
        card.DeviceId = 4;
        card.DeviceCountLeft = 2;
        card.DeploymentAgainCost = 6;
        card.DeploymentCostReturn = 1;
        card.InitialDeploymentCostAdded = 2;
        card.DressId = 8;
        card.StarLevel = 3;
        card.WeaponState = 1;
        card.WeaponId = 9;
        card.UltimateSkillData = new SkillData(102, 1);
        card.AllSkillDataList.Add(new SkillData(103, 1));
        CombatValues values = card.CombatValues;
        List<SkillData> skills = card.AllSkillDataList;
        var fresh = new Card();
        PropertyInfo[] properties = typeof(Card).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Guards the test itself: a property added to Card later fails here until it is given a
        // non-default value above, and so cannot escape the clearing check.
        Assert.All(properties.Where(p => p.PropertyType.IsValueType || p.PropertyType == typeof(SkillData)),
            p => Assert.NotEqual(p.GetValue(fresh), p.GetValue(card)));

        card.ClearForRefill();

        Assert.Same(values, card.CombatValues);
        Assert.Equal(new FixedPoint(900), values.Hp);
        Assert.Same(skills, card.AllSkillDataList);
        Assert.Empty(skills);
        // The two excluded properties keep their objects and were checked by identity above;
        // everything else must equal a new card.
        Assert.All(properties.Where(p => p.Name is not (nameof(Card.CombatValues) or nameof(Card.AllSkillDataList))),
            p => Assert.Equal(p.GetValue(fresh), p.GetValue(card)));
    }
}
