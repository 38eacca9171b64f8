using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Records;
using Battle.Interface;
using Newtonsoft.Json;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.CardGroups;

/// <summary>One deck card: a general with its skills, or a device with a limited count.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class Card : ICloneable<Card>
{
    [JsonProperty("_deploymentAgainInterval")]
    private long DeploymentAgainIntervalRaw
    {
        get => DeploymentAgainInterval.RawValue;
        set => DeploymentAgainInterval = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_deploymentAgainTimeLeft")]
    private long DeploymentAgainTimeLeftRaw
    {
        get => DeploymentAgainTimeLeft.RawValue;
        set => DeploymentAgainTimeLeft = FixedPoint.FromRaw(value);
    }

    [JsonProperty]
    public CardType CardType { get; set; }

    [JsonProperty]
    public int DeploymentCost { get; set; }

    [JsonProperty]
    public int DeploymentAgainCost { get; set; }

    /// <summary>Rest duration before the card can be deployed again.</summary>
    public FixedPoint DeploymentAgainInterval { get; set; }

    public FixedPoint DeploymentAgainTimeLeft { get; set; }

    [JsonProperty]
    public int DeploymentCostReturn { get; set; }

    [JsonProperty]
    public int InitialDeploymentCostAdded { get; set; }

    // The card's own combat values record, made with the card. A card record filled from a card entity copies the
    // entity's values into it (see OwnCombatValues), so that it never refers to the entity's record, which the
    // logic hands back to the battle's pool once the entity has a newer one. A pooled card (the records the card
    // messages carry) is renewed with it in place when it goes on to a later battle; a clone shares it, so a card
    // that was cloned must not be handed to a pool.
    [PoolOwned]
    private readonly CombatValues _ownCombatValues = new();

    // A record of another owner set through CombatValues (a clone shares its card's), null while the card uses its
    // own; _noCombatValues is set while the property holds null.
    private CombatValues? _otherCombatValues;
    private bool _noCombatValues;

    [JsonProperty]
    public CombatValues CombatValues
    {
        get => _noCombatValues ? null! : _otherCombatValues ?? _ownCombatValues;
        set
        {
            _noCombatValues = value is null;
            _otherCombatValues = value is null || ReferenceEquals(value, _ownCombatValues) ? null : value;
        }
    }

    /// <summary>
    /// Makes the card's own record its <see cref="CombatValues"/> again and returns it, for a filler that copies
    /// values into it: the record is this card's alone, so writing it changes no other owner's values.
    /// </summary>
    public CombatValues OwnCombatValues()
    {
        _noCombatValues = false;
        _otherCombatValues = null;
        return _ownCombatValues;
    }

    [JsonProperty]
    public SkillData? DefaultSkillData { get; set; }

    // The card's own default skill reference, made with the card and out of sight until a filler asks for it (see
    // OwnDefaultSkillData): a record filled again for each message then makes no new reference each time. A pooled
    // card is renewed with it in place when it goes on to a later battle.
    [PoolOwned]
    private readonly SkillData _ownDefaultSkillData = new();

    /// <summary>
    /// Writes <paramref name="id"/> and <paramref name="level"/> into the card's own skill reference, makes it the
    /// <see cref="DefaultSkillData"/> and returns it, for a filler of a record that is the filler's alone: the
    /// reference is this card's, so writing it changes no other owner's.
    /// </summary>
    public SkillData OwnDefaultSkillData(int id, int level)
    {
        _ownDefaultSkillData.Id = id;
        _ownDefaultSkillData.Level = level;
        DefaultSkillData = _ownDefaultSkillData;
        return _ownDefaultSkillData;
    }

    [JsonProperty]
    public SkillData? UltimateSkillData { get; set; }

    // Only filled, read and emptied, never sorted in place: a pooled card whose list is empty is as a new one.
    [JsonProperty]
    [field: PoolOwned(StorageUnseen = true)]
    public List<SkillData> AllSkillDataList { get; set; } = new();

    [JsonProperty]
    public int GeneralId { get; set; }

    [JsonProperty]
    public int GeneralLevel { get; set; }

    [JsonProperty]
    public int DressId { get; set; }

    [JsonProperty]
    public int StarLevel { get; set; }

    [JsonProperty]
    public int AwakenLevel { get; set; }

    [JsonProperty]
    public int WeaponState { get; set; }

    [JsonProperty]
    public int WeaponId { get; set; }

    [JsonProperty]
    public int DeviceId { get; set; }

    [JsonProperty]
    public int DeviceCountLeft { get; set; }

    /// <summary>Entity id of the card in a running battle.</summary>
    public ulong Id { get; set; }

    public bool WillOccupyDeployableCount { get; set; }

    public bool IsGeneralDeployed { get; set; }

    public int GeneralPowerLevelUpCost { get; set; }

    public int GeneralPowerLevel { get; set; }

    public int GeneralPowerLevelMax { get; set; }

    /// <summary>
    /// Gives every value the one a new card has, for a card record that is filled again: its own skill list stays,
    /// emptied. The combat values are left as they are, for the filler to set (a record filled from a card entity
    /// copies the entity's values into its own record, see <see cref="OwnCombatValues"/>).
    /// </summary>
    public void ClearForRefill()
    {
        CardType = default;
        DeploymentCost = 0;
        DeploymentAgainCost = 0;
        DeploymentAgainInterval = FixedPoint.Zero;
        DeploymentAgainTimeLeft = FixedPoint.Zero;
        DeploymentCostReturn = 0;
        InitialDeploymentCostAdded = 0;
        DefaultSkillData = null;
        UltimateSkillData = null;
        AllSkillDataList.Clear();
        GeneralId = 0;
        GeneralLevel = 0;
        DressId = 0;
        StarLevel = 0;
        AwakenLevel = 0;
        WeaponState = 0;
        WeaponId = 0;
        DeviceId = 0;
        DeviceCountLeft = 0;
        Id = 0;
        WillOccupyDeployableCount = false;
        IsGeneralDeployed = false;
        GeneralPowerLevelUpCost = 0;
        GeneralPowerLevel = 0;
        GeneralPowerLevelMax = 0;
    }

    /// <summary>
    /// A new card with this card's general, cost, rest and level values; it shares the combat values and the
    /// default and ultimate skill objects and has a new list of the same skill objects.
    /// </summary>
    public Card Clone() => new()
    {
        GeneralId = GeneralId,
        GeneralLevel = GeneralLevel,
        DressId = DressId,
        DeploymentCost = DeploymentCost,
        DeploymentAgainCost = DeploymentAgainCost,
        DeploymentAgainInterval = DeploymentAgainInterval,
        DeploymentAgainTimeLeft = DeploymentAgainTimeLeft,
        InitialDeploymentCostAdded = InitialDeploymentCostAdded,
        StarLevel = StarLevel,
        AwakenLevel = AwakenLevel,
        WeaponState = WeaponState,
        WeaponId = WeaponId,
        CombatValues = CombatValues,
        DefaultSkillData = DefaultSkillData,
        UltimateSkillData = UltimateSkillData,
        AllSkillDataList = new List<SkillData>(AllSkillDataList),
    };

    public PBCard ExportPbData() => ExportPbDataInto(new PBCard());

    /// <summary>
    /// Writes the card into <paramref name="pbData"/>, a new message or one only this method has filled, and returns
    /// it: afterwards it equals the message a new one would be. The copy sets every plain field, each nested
    /// message is set or cleared, and the skill list ends with exactly the card's skills, so nothing of a past fill
    /// is left; the nested messages it already holds are filled again rather than made anew.
    /// </summary>
    internal PBCard ExportPbDataInto(PBCard pbData)
    {
        PbUtils.ImportBasePbDataFromClass(pbData, this);
        pbData.CombatValues = CombatValues?.ExportPbDataInto(pbData.CombatValues ?? new PBCombatValues());
        pbData.DefaultSkillData = DefaultSkillData?.ExportPbDataInto(pbData.DefaultSkillData ?? new PBSkillData());
        pbData.UltimateSkillData = UltimateSkillData?.ExportPbDataInto(pbData.UltimateSkillData ?? new PBSkillData());

        PbUtils.Refill(pbData.AllSkillDataList, AllSkillDataList, static (skill, pb) => skill.ExportPbDataInto(pb));
        return pbData;
    }

    public void CreateFromPbData(PBCard pbData)
    {
        PbUtils.ImportBaseClassDataFromPb(this, pbData);
        if (pbData.CombatValues is not null)
        {
            CombatValues ??= new CombatValues();
            CombatValues.CreateFromPbData(pbData.CombatValues);
        }

        if (pbData.DefaultSkillData is not null)
        {
            DefaultSkillData = FromPb(pbData.DefaultSkillData);
        }

        if (pbData.UltimateSkillData is not null)
        {
            UltimateSkillData = FromPb(pbData.UltimateSkillData);
        }

        foreach (var skill in pbData.AllSkillDataList)
        {
            AllSkillDataList.Add(FromPb(skill));
        }
    }

    private static SkillData FromPb(PBSkillData pbData)
    {
        var skill = new SkillData();
        skill.CreateFromPbData(pbData);
        return skill;
    }
}

/// <summary>The player's deck.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class CardGroup
{
    /// <summary>Keeps a copy of the list (the same card objects in a new list).</summary>
    [JsonConstructor]
    public CardGroup(List<Card>? cards)
    {
        Cards = cards is null ? new List<Card>() : new List<Card>(cards);
    }

    [JsonProperty]
    public List<Card> Cards { get; set; }

    /// <summary>The first card in deck order with that general id, or null.</summary>
    public Card? GetCardByGeneralId(int generalId) => Cards.Find(card => card.GeneralId == generalId);

    /// <summary>The first card in deck order with that device id, or null.</summary>
    public Card? GetCardByDeviceId(int deviceId) => Cards.Find(card => card.DeviceId == deviceId);

    public PBCardGroup ExportPbData() => ExportPbDataInto(new PBCardGroup());

    /// <summary>
    /// Writes the deck into <paramref name="pbData"/>, a new message or one only this method has filled, and returns
    /// it: it ends with exactly one message per card, in deck order, the ones it held filled again (see
    /// <see cref="Card.ExportPbDataInto"/>).
    /// </summary>
    internal PBCardGroup ExportPbDataInto(PBCardGroup pbData)
    {
        PbUtils.Refill(pbData.Cards, Cards, static (card, pb) => card.ExportPbDataInto(pb));
        return pbData;
    }

    /// <summary>Appends one new card per message card, after the cards already there.</summary>
    public void CreateFromPbData(PBCardGroup pbData)
    {
        foreach (var pbCard in pbData.Cards)
        {
            var card = new Card();
            card.CreateFromPbData(pbCard);
            Cards.Add(card);
        }
    }
}

/// <summary>The record from which the logic creates a device card entity.</summary>
public class DeviceCard
{
    public int DeviceId;
    public int DeviceCount;
    public int DeviceDuration;
}
