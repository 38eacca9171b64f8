/*
 * Holds a battle's extra conditions and converts them between configuration texts, tagged JSON and
 * protobuf messages. AdditionalConditionGroup owns the list and hands kind-specific work to the
 * static ConditionKinds, whose table links a kind number to a condition class, its maker and its
 * protobuf export and import. The texts of a new condition go through CreateCondition, which looks
 * up the class and lets the object parse its own values. Protobuf traffic passes through a wrapper
 * message, whose kind decides which sub-message is read. JSON bypasses the kind number: the class
 * tag picks the type, limited to the table's classes.
 */
using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Exceptions;
using Battle.Com.Json;
using Google.Protobuf;
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Battle.Com.Context.AdditionalConditions;

/// <summary>A battle modifier from outside the level's own data.</summary>
public interface IAdditionalCondition
{
    /// <summary>
    /// Key into the ConditionKinds table. Export accepts a condition when the row found under this
    /// value names exactly the condition's own class.
    /// </summary>
    BattleAdditionalConditionType ConditionType { get; }
}

public class AdditionalConditionParseErrorException : BattleException
{
    /// <summary>
    /// Null texts are printed as the word null, so the message tells a missing text from an empty
    /// one. The cause stays available as the inner exception.
    /// </summary>
    public AdditionalConditionParseErrorException(int type, string? value1, string? value2, string? value3, Exception innerException)
        : base(string.Format(CultureInfo.InvariantCulture,
            "Parse condition failed, type: {0}, value1: {1}, value2: {2}, value3: {3}",
            type, value1 ?? "null", value2 ?? "null", value3 ?? "null"), innerException)
    {
    }
}

/// <summary>
/// A battle's list of additional conditions. Its JSON form is the member "_conditions": one text per condition,
/// each an object whose "$type" tag names one of the nine condition classes; no other type is ever made from a tag.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class AdditionalConditionGroup
{
    /// <summary>
    /// Shared by writing and reading, so both use the same tag rules. The allow list comes from the
    /// kind table; a condition class without a row there cannot be read back.
    /// </summary>
    private static readonly JsonSerializerSettings ConditionJsonSettings =
        BattleJson.TaggedSettings(new AllowListSerializationBinder(ConditionKinds.Classes));

    /// <summary>
    /// The conditions in the order added. In JSON they are the member "_conditions", an array holding each
    /// condition's tagged JSON text.
    /// </summary>
    [JsonProperty("_conditions")]
    [JsonConverter(typeof(ConditionTextsConverter))]
    public List<IAdditionalCondition> Conditions { get; set; } = new();

    /// <summary>Makes a condition of the given kind from its three texts.</summary>
    /// <exception cref="AdditionalConditionParseErrorException">Any failure, an unknown kind included.</exception>
    public static IAdditionalCondition CreateCondition(int type, string? value1, string? value2, string? value3)
    {
        try
        {
            // The cast accepts any number, so an undefined kind shows up as a null from the table
            // lookup. The throw sits inside the try so that it too leaves as a parse error.
            var condition = ConditionKinds.Create((BattleAdditionalConditionType)type)
                ?? throw new EnumValueUnhandledException<BattleAdditionalConditionType>((BattleAdditionalConditionType)type);
            // Example for the deployable count kind: value1 "3" gives 3, and "2.9" is not a whole
            // number, so it is read as a float and cut to 2. A null value1 or a text such as "abc"
            // throws.
            condition.Parse(value1, value2, value3);
            return condition;
        }
        catch (Exception e)
        {
            throw new AdditionalConditionParseErrorException(type, value1, value2, value3, e);
        }
    }

    /// <summary>Makes a condition and appends it; on failure nothing is appended.</summary>
    public void Add(int type, string? value1, string? value2, string? value3) =>
        Conditions.Add(CreateCondition(type, value1, value2, value3));

    /// <summary>
    /// Builds a new message in list order and leaves the group unchanged. One condition that the
    /// kind table rejects makes the whole export throw.
    /// </summary>
    public PBAdditionalConditionGroup ExportPbData()
    {
        var pbData = new PBAdditionalConditionGroup();
        foreach (var condition in Conditions)
        {
            pbData.Conditions.Add(ConditionKinds.Export(condition));
        }

        return pbData;
    }

    /// <summary>Appends one condition per entry, in order; stops at the first entry that cannot be read.</summary>
    public void CreateFromPbData(PBAdditionalConditionGroup pbData)
    {
        // Conditions already in the group stay, so reading the same message twice doubles them.
        // When an entry fails, the ones before it remain in the list.
        foreach (var wrapper in pbData.Conditions)
        {
            Conditions.Add(ConditionKinds.Import(wrapper));
        }
    }

    /// <summary>The tagged JSON text of one condition.</summary>
    public static string ConditionToJson(IAdditionalCondition condition) =>
        JsonConvert.SerializeObject(condition, typeof(IAdditionalCondition), ConditionJsonSettings);

    /// <summary>Reads one tagged condition text; a text with a tag outside the nine condition classes fails.</summary>
    public static IAdditionalCondition ConditionFromJson(string text) =>
        (IAdditionalCondition?)DefinitionJson.Deserialize(text, typeof(IAdditionalCondition), ConditionJsonSettings)
        ?? throw new JsonSerializationException("Condition text holds no condition.");

    /// <summary>Writes and reads the condition list as an array of tagged condition texts.</summary>
    private sealed class ConditionTextsConverter : JsonConverter<List<IAdditionalCondition>>
    {
        public override void WriteJson(JsonWriter writer, List<IAdditionalCondition>? value, JsonSerializer serializer)
        {
            writer.WriteStartArray();
            // A null list is written like an empty one, as an empty array.
            foreach (var condition in value ?? new List<IAdditionalCondition>())
            {
                // The condition goes in as a string value, JSON inside JSON, so the outer
                // serializer's settings have no effect on its tag or members.
                writer.WriteValue(ConditionToJson(condition));
            }

            writer.WriteEndArray();
        }

        /// <summary>
        /// Ignores the existing list and returns a new one, so reading replaces where the protobuf
        /// import appends. A JSON null gives an empty list, and one unreadable text fails the whole
        /// read.
        /// </summary>
        public override List<IAdditionalCondition> ReadJson(JsonReader reader, Type objectType, List<IAdditionalCondition>? existingValue,
            bool hasExistingValue, JsonSerializer serializer)
        {
            var conditions = new List<IAdditionalCondition>();
            var texts = serializer.Deserialize<List<string>>(reader);
            foreach (var text in texts ?? new List<string>())
            {
                conditions.Add(ConditionFromJson(text));
            }

            return conditions;
        }
    }
}

/// <summary>The nine condition kinds: class, protobuf sub-message and how each is made.</summary>
internal static class ConditionKinds
{
    /// <summary>
    /// One table row. The delegates are typed on the base class so that rows for different
    /// condition classes fit in one array; Import returns null when the wrapper lacks this kind's
    /// sub-message.
    /// </summary>
    private sealed record Kind(
        BattleAdditionalConditionType Type,
        Type Class,
        Func<AdditionalCondition> Create,
        Action<AdditionalCondition, PBIAdditionalCondition> Export,
        Func<PBIAdditionalCondition, AdditionalCondition?> Import);

    /// <summary>
    /// Builds a row from a class and its message type. The kind passed in must equal the
    /// ConditionType that TCondition reports, or Export will find a row of another class and throw.
    /// The cast in the export delegate relies on Export having checked the exact class first.
    /// </summary>
    private static Kind Of<TCondition, TPb>(BattleAdditionalConditionType type, Func<PBIAdditionalCondition, TPb?> get,
        Action<PBIAdditionalCondition, TPb> set)
        where TCondition : AdditionalCondition<TPb>, new()
        where TPb : class, IMessage<TPb>, new() =>
        new(type, typeof(TCondition), () => new TCondition(),
            (condition, wrapper) => set(wrapper, ((TCondition)condition).ExportPbData()),
            wrapper =>
            {
                var pbData = get(wrapper);
                if (pbData is null)
                {
                    return null;
                }

                // Has to be a new object: the list-holding conditions append on import, so a
                // reused one would keep its earlier entries.
                var condition = new TCondition();
                condition.CreateFromPbData(pbData);
                return condition;
            });

    /// <summary>
    /// A new kind needs a row here to be created, exported, imported or read from JSON. Static
    /// initialisers run in textual order, so this table must stay above the two fields built from
    /// it.
    /// </summary>
    private static readonly Kind[] All =
    [
        Of<ACAddBuff, PBACAddBuff>(BattleAdditionalConditionType.AddBuff, w => w.AddBuff, (w, m) => w.AddBuff = m),
        Of<ACIncreaseDeployableCount, PBACIncreaseDeployableCount>(BattleAdditionalConditionType.DeployableCountIncrement,
            w => w.IncreaseDeployableCount, (w, m) => w.IncreaseDeployableCount = m),
        Of<ACModifyAngerRecoverScaleValue, PBACModifyAngerRecoverScaleValue>(BattleAdditionalConditionType.AngerRecoverScaleValue,
            w => w.ModifyAngerRecoverScaleValue, (w, m) => w.ModifyAngerRecoverScaleValue = m),
        Of<ACModifyDeploymentCostRecoverSpeedScaleValue, PBACModifyDeploymentCostRecoverSpeedScaleValue>(
            BattleAdditionalConditionType.DeploymentCostRecoverSpeedScaleValue,
            w => w.ModifyDeploymentCostRecoverSpeedScaleValue, (w, m) => w.ModifyDeploymentCostRecoverSpeedScaleValue = m),
        Of<ACAddDeploymentCostInitAvailableValue, PBACAddDeploymentCostInitAvailableValue>(
            BattleAdditionalConditionType.DeploymentCostAvailableInitValueIncrement,
            w => w.AddDeploymentCostInitAvailableValue, (w, m) => w.AddDeploymentCostInitAvailableValue = m),
        Of<ACAddDeploymentCostRequiredValue, PBACAddDeploymentCostRequiredValue>(
            BattleAdditionalConditionType.DeploymentCostValueRequiredIncrement,
            w => w.AddDeploymentCostRequiredValue, (w, m) => w.AddDeploymentCostRequiredValue = m),
        Of<ACDisableCardCareers, PBACDisableCardCareers>(BattleAdditionalConditionType.DisableCardCareers,
            w => w.DisableCardCareers, (w, m) => w.DisableCardCareers = m),
        Of<ACDisableCardByDeployType, PBACDisableCardByDeployType>(BattleAdditionalConditionType.DisableCardByDeployType,
            w => w.DisableCardByDeployType, (w, m) => w.DisableCardByDeployType = m),
        Of<ACMonsterPropertyScale, PBACMonsterPropertyScale>(BattleAdditionalConditionType.MonsterPropertyScale,
            w => w.MonsterPropertyScale, (w, m) => w.MonsterPropertyScale = m),
    ];

    private static readonly Dictionary<BattleAdditionalConditionType, Kind> ByType = IndexByType();

    private static readonly Type[] ClassTable = Array.ConvertAll(All, kind => kind.Class);

    /// <summary>The nine condition classes, the only types a condition's tag may name, in table order.</summary>
    public static IReadOnlyList<Type> Classes => ClassTable;

    /// <summary>
    /// Returns a new, still unparsed condition on each call, or null for a kind without a row; the
    /// caller turns that null into an exception.
    /// </summary>
    public static AdditionalCondition? Create(BattleAdditionalConditionType type) =>
        ByType.TryGetValue(type, out var kind) ? kind.Create() : null;

    public static PBIAdditionalCondition Export(IAdditionalCondition condition)
    {
        // The class must match exactly. A subclass of a listed condition would pass the first two
        // tests, yet its message would lack whatever the subclass adds, so it is refused.
        if (condition is not AdditionalCondition known || !ByType.TryGetValue(condition.ConditionType, out var kind)
            || kind.Class != condition.GetType())
        {
            throw new EnumValueUnhandledException<BattleAdditionalConditionType>(condition.ConditionType);
        }

        // The kind crosses by number, and Import casts it back the same way, so both enums must
        // use the same number for the same kind.
        var wrapper = new PBIAdditionalCondition { ConditionType = (PBBattleAdditionalConditionType)condition.ConditionType };
        kind.Export(known, wrapper);
        return wrapper;
    }

    public static AdditionalCondition Import(PBIAdditionalCondition wrapper)
    {
        // The wrapper's kind alone selects the row; which sub-message is filled plays no part in
        // the choice.
        if (!ByType.TryGetValue((BattleAdditionalConditionType)wrapper.ConditionType, out var kind))
        {
            throw new EnumValueUnhandledException<PBBattleAdditionalConditionType>(wrapper.ConditionType);
        }

        // A known kind whose own sub-message is absent ends here, even if the wrapper carries the
        // data of another kind.
        return kind.Import(wrapper)
            ?? throw new BattleException("Additional condition without its data, type: " + wrapper.ConditionType);
    }

    private static Dictionary<BattleAdditionalConditionType, Kind> IndexByType()
    {
        var byType = new Dictionary<BattleAdditionalConditionType, Kind>(All.Length);
        foreach (var kind in All)
        {
            // Add throws on a repeated key, so two rows with the same kind stop the class from
            // initialising instead of one silently replacing the other.
            byType.Add(kind.Type, kind);
        }

        return byType;
    }
}
