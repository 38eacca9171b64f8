using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Records;
using Battle.Com.Json;
using Google.Protobuf;
using Newtonsoft.Json;

namespace Battle.Com.Context.AdditionalConditions.Impls;

/// <summary>Base of the condition classes: their kind and how each reads its three texts.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class AdditionalCondition : IAdditionalCondition
{
    public abstract BattleAdditionalConditionType ConditionType { get; }

    /// <summary>Fills the condition from the texts of a configuration row or a start parameter.</summary>
    internal abstract void Parse(string? value1, string? value2, string? value3);

    /// <summary>
    /// A number of a condition text: a whole decimal number is taken exactly; any other text is read as a single
    /// float and truncated toward zero.
    /// </summary>
    protected static int Number(string? text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }

        return checked((int)float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>The numbers of a "|"-separated list text.</summary>
    protected static void Numbers(string? text, string name, List<int> target)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        foreach (var part in text.Split('|'))
        {
            target.Add(Number(part, name));
        }
    }
}

/// <summary>A condition with its protobuf sub-message; integers and the kind copy by name, lists by hand.</summary>
public abstract class AdditionalCondition<TPb> : AdditionalCondition where TPb : class, IMessage<TPb>, new()
{
    public TPb ExportPbData()
    {
        var pbData = PbUtils.ExportToNew<TPb>(this);
        ExportLists(pbData);
        return pbData;
    }

    public void CreateFromPbData(TPb pbData)
    {
        PbUtils.ImportBaseClassDataFromPb(this, pbData);
        ImportLists(pbData);
    }

    protected virtual void ExportLists(TPb pbData)
    {
    }

    protected virtual void ImportLists(TPb pbData)
    {
    }
}

/// <summary>Adds buff <see cref="BuffId"/> to every creature that the target type selects.</summary>
public class ACAddBuff : AdditionalCondition<PBACAddBuff>
{
    public enum ACAddBuffTargetType
    {
        Career01 = 1,
        Career02 = 2,
        Career03 = 3,
        Career04 = 4,
        Career05 = 5,
        Career06 = 6,
        Career07 = 7,
        AllCareer = 8,
        Enemy = 9,
        FixedGeneral = 10,
    }

    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.AddBuff;

    [JsonProperty]
    public int BuffId { get; set; }

    /// <summary>An <see cref="ACAddBuffTargetType"/>.</summary>
    [JsonProperty]
    public int TargetType { get; set; }

    [JsonProperty]
    public int GeneralId { get; set; }

    [JsonProperty]
    [JsonConverter(typeof(TaggedIntListConverter))]
    public List<int> MonsterTypes { get; set; } = new();

    internal override void Parse(string? value1, string? value2, string? value3)
    {
        BuffId = Number(value1, nameof(value1));
        ArgumentNullException.ThrowIfNull(value2);
        var parts = value2.Split('_');
        TargetType = Number(parts[0], nameof(value2));
        if (parts.Length > 1)
        {
            GeneralId = Number(parts[1], nameof(value2));
        }

        if (TargetType == (int)ACAddBuffTargetType.Enemy && !string.IsNullOrEmpty(value3))
        {
            MonsterTypes.Clear();
            foreach (var part in value3.Split('|'))
            {
                MonsterTypes.Add(int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture));
            }
        }
    }

    protected override void ExportLists(PBACAddBuff pbData) => pbData.MonsterTypes.AddRange(MonsterTypes);

    protected override void ImportLists(PBACAddBuff pbData) => MonsterTypes.AddRange(pbData.MonsterTypes);
}

/// <summary>Adds <see cref="Increment"/> to the remaining and maximum deployable counts.</summary>
public class ACIncreaseDeployableCount : AdditionalCondition<PBACIncreaseDeployableCount>
{
    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.DeployableCountIncrement;

    [JsonProperty]
    public int Increment { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3) => Increment = Number(value1, nameof(value1));
}

/// <summary>Multiplies the anger recovery rate by max(0, 1 + ScaleDelta / 100).</summary>
public class ACModifyAngerRecoverScaleValue : AdditionalCondition<PBACModifyAngerRecoverScaleValue>
{
    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.AngerRecoverScaleValue;

    [JsonProperty]
    public int ScaleDelta { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3) => ScaleDelta = Number(value1, nameof(value1));
}

/// <summary>Multiplies the deployment cost recovery speed by max(0, 1 + ScaleDelta / 100).</summary>
public class ACModifyDeploymentCostRecoverSpeedScaleValue : AdditionalCondition<PBACModifyDeploymentCostRecoverSpeedScaleValue>
{
    public override BattleAdditionalConditionType ConditionType =>
        BattleAdditionalConditionType.DeploymentCostRecoverSpeedScaleValue;

    [JsonProperty]
    public int ScaleDelta { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3) => ScaleDelta = Number(value1, nameof(value1));
}

/// <summary>Adds <see cref="Increment"/> to the available deployment cost.</summary>
public class ACAddDeploymentCostInitAvailableValue : AdditionalCondition<PBACAddDeploymentCostInitAvailableValue>
{
    public override BattleAdditionalConditionType ConditionType =>
        BattleAdditionalConditionType.DeploymentCostAvailableInitValueIncrement;

    [JsonProperty]
    public int Increment { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3) => Increment = Number(value1, nameof(value1));
}

/// <summary>Adds <see cref="Increment"/> to the costs of the general cards of the listed careers.</summary>
public class ACAddDeploymentCostRequiredValue : AdditionalCondition<PBACAddDeploymentCostRequiredValue>
{
    public override BattleAdditionalConditionType ConditionType =>
        BattleAdditionalConditionType.DeploymentCostValueRequiredIncrement;

    [JsonProperty]
    [JsonConverter(typeof(TaggedIntListConverter))]
    public List<int> Careers { get; set; } = new();

    [JsonProperty]
    public int Increment { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3)
    {
        ArgumentNullException.ThrowIfNull(value1);
        ArgumentNullException.ThrowIfNull(value2);
        Numbers(value1, nameof(value1), Careers);
        Increment = Number(value2, nameof(value2));
    }

    protected override void ExportLists(PBACAddDeploymentCostRequiredValue pbData) => pbData.Careers.AddRange(Careers);

    protected override void ImportLists(PBACAddDeploymentCostRequiredValue pbData) => Careers.AddRange(pbData.Careers);
}

/// <summary>Disables the general cards whose career is in the list.</summary>
public class ACDisableCardCareers : AdditionalCondition<PBACDisableCardCareers>
{
    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.DisableCardCareers;

    [JsonProperty]
    [JsonConverter(typeof(TaggedIntListConverter))]
    public List<int> CareerTypes { get; set; } = new();

    internal override void Parse(string? value1, string? value2, string? value3) =>
        Numbers(value1, nameof(value1), CareerTypes);

    protected override void ExportLists(PBACDisableCardCareers pbData) => pbData.CareerTypes.AddRange(CareerTypes);

    protected override void ImportLists(PBACDisableCardCareers pbData) => CareerTypes.AddRange(pbData.CareerTypes);
}

/// <summary>Disables the general cards whose deploy type equals <see cref="DeployType"/>.</summary>
public class ACDisableCardByDeployType : AdditionalCondition<PBACDisableCardByDeployType>
{
    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.DisableCardByDeployType;

    /// <summary>A <see cref="BattleDeployType"/>.</summary>
    [JsonProperty]
    public int DeployType { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3) => DeployType = Number(value1, nameof(value1));
}

/// <summary>Multiplies property <see cref="PropId"/> of every monster by ScaleValue / 1000.</summary>
public class ACMonsterPropertyScale : AdditionalCondition<PBACMonsterPropertyScale>
{
    public override BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.MonsterPropertyScale;

    /// <summary>A <see cref="ThingPropertyDef"/> id.</summary>
    [JsonProperty]
    public int PropId { get; set; }

    [JsonProperty]
    public int ScaleValue { get; set; }

    internal override void Parse(string? value1, string? value2, string? value3)
    {
        PropId = Number(value1, nameof(value1));
        ScaleValue = Number(value2, nameof(value2));
    }
}
