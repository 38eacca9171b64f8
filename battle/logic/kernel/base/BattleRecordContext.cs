using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.CardGroups;
using Google.Protobuf;
using Newtonsoft.Json;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.Base;

/// <summary>
/// The replay record of a battle: its start parameters and the recorded commands. Written as the Base64 text of
/// its protobuf message; readable from that text, from the message or from JSON.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class BattleRecordContext
{
    [JsonProperty]
    public int BattleId { get; set; }

    [JsonProperty]
    public string? BattleType { get; set; }

    [JsonProperty]
    public int FrameDeltaInMilliseconds { get; set; }

    [JsonProperty]
    public int Seed { get; set; }

    [JsonProperty]
    public CardGroup? CardGroup { get; set; }

    /// <summary>Base64 text of the serialised command records.</summary>
    [JsonProperty]
    public string? CommandsData { get; set; }

    [JsonProperty]
    public AdditionalConditionGroup? AdditionalConditionGroup { get; set; }

    [JsonProperty]
    public AdditionalSettings? AdditionalSettings { get; set; }

    [JsonProperty]
    public string? AssetsVersion { get; set; }

    /// <summary>
    /// The protobuf form. A null text is written as the empty text, which is also what a proto3 reader gives back
    /// for an absent text, so the end of a battle never loses its record to a missing text.
    /// </summary>
    public PBBattleRecordContext ExportPbData()
    {
        var pbData = new PBBattleRecordContext
        {
            BattleId = BattleId,
            BattleType = BattleType ?? string.Empty,
            FrameDeltaInMilliseconds = FrameDeltaInMilliseconds,
            Seed = Seed,
            CommandsData = CommandsData ?? string.Empty,
            AssetsVersion = AssetsVersion ?? string.Empty,
        };
        if (CardGroup != null)
        {
            pbData.CardGroup = CardGroup.ExportPbData();
        }

        if (AdditionalConditionGroup != null)
        {
            pbData.AdditionalConditionGroup = AdditionalConditionGroup.ExportPbData();
        }

        if (AdditionalSettings != null)
        {
            pbData.AdditionalSettings = AdditionalSettings.ExportPbData();
        }

        return pbData;
    }

    public void CreateFromPbData(PBBattleRecordContext pbData)
    {
        BattleId = pbData.BattleId;
        BattleType = pbData.BattleType;
        FrameDeltaInMilliseconds = pbData.FrameDeltaInMilliseconds;
        Seed = pbData.Seed;
        CommandsData = pbData.CommandsData;
        AssetsVersion = pbData.AssetsVersion;
        if (pbData.CardGroup != null)
        {
            CardGroup = new CardGroup(new List<Card>());
            CardGroup.CreateFromPbData(pbData.CardGroup);
        }

        if (pbData.AdditionalConditionGroup != null)
        {
            AdditionalConditionGroup = new AdditionalConditionGroup();
            AdditionalConditionGroup.CreateFromPbData(pbData.AdditionalConditionGroup);
        }

        if (pbData.AdditionalSettings != null)
        {
            AdditionalSettings = new AdditionalSettings();
            AdditionalSettings.CreateFromPbData(pbData.AdditionalSettings);
        }
    }

    /// <summary>Reads the record from the Base64 text of its message; bad text or bytes raise and change nothing.</summary>
    public void CreateFromPbStringData(string pbString)
    {
        byte[] bytes = Convert.FromBase64String(pbString);
        CreateFromPbData(PBBattleRecordContext.Parser.ParseFrom(bytes));
    }

    /// <summary>A new record read from JSON; this object is left untouched.</summary>
    public BattleRecordContext CreateFromJsonData(string jsonData) =>
        JsonConvert.DeserializeObject<BattleRecordContext>(jsonData, JsonSettings)
        ?? throw new JsonSerializationException("The battle record text holds no record.");

    // Request and record JSON never carries type tags, whatever the process-wide defaults say.
    internal static readonly JsonSerializerSettings JsonSettings = Battle.Com.Json.BattleJson.PlainSettings();
}
