using System.Collections;
using System.Globalization;
using Battle.Interface;
using Game.Utils;
using Newtonsoft.Json;
using RunaEngine;

namespace Game.Base.Console.Battle;

/// <summary>
/// The inspector's texts from the battle's debug answers, read by member name (the shell does not link against
/// the battle's types). Fixed-point values show as 32-bit floats, lists as their elements joined by ",".
/// </summary>
internal static class BattleTexts
{
    private const string StatusFormat =
        "是否死亡: {0}        行为状态: {1}        所站地块类型: {2}\n是否被阻挡: {3}        被阻挡的目标: {4}        锁定目标: {5}\n相交的格子编号(圆形): {6}    相交的格子编号(方形): {7}\n当前移动路径下标: {8}        移动路径: {9}";

    private const string PropertiesFormat =
        "当前HP: {0}            最大HP: {1}            攻击力: {2}\n物防: {3}            法防: {4}            命中: {5}\n闪避: {6}            暴击: {7}            抗暴: {8}\n增伤: {9}            减伤: {10}            移速: {11}\n攻速: {12}            怒气回复速率: {13}            当前怒气: {14}\n阻挡数: {15}            眩晕抗性: {16}            冰冻抗性: {17}\n缠绕抗性: {18}            沉默抗性: {19}            缴械抗性: {20}";

    private const string PhysicsFormat = "坐标: {0}        旋转: {1}\n速度: {2}        加速度: {3}\n摩擦力: {4}        合力: {5}\n质量: {6}        ";

    private static readonly string[] CombatValueNames =
    [
        "Hp", "HpMax", "Attack", "PhysicsDefend", "MagicDefend", "HitRate", "DodgeRate", "Critical", "CriticalStrike", "Injury",
        "HarmReduction", "MoveSpeed", "CastSpeed", "AngerRecoverRateScale", "Anger", "BlockCount", "StunnedResistance",
        "FrozenResistance", "EntangledResistance", "SilencedResistance", "DisarmedResistance",
    ];

    public static object? Property(object? owner, string name) => owner == null ? null : ReflectionUtils.GetInstancePropertyValue(owner, name);

    public static object? Field(object? owner, string name) => owner == null ? null : ReflectionUtils.GetInstanceFieldValue(owner, name);

    /// <summary>A value in its default text form: fixed point as a float, lists joined by ",", invariant culture.</summary>
    public static string Show(object? value)
    {
        switch (value)
        {
            case null:
                return "";
            case string s:
                return s;
            case IEnumerable list:
                return string.Join(",", list.Cast<object?>().Select(Show));
        }
        var asFloat = value.GetType().GetMethod("AsFloat", Type.EmptyTypes);
        if (asFloat != null && asFloat.ReturnType == typeof(float)) value = asFloat.Invoke(value, null);
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>A number read by name: "0" when the answer lacks it, as the typed readers give a value type's zero.</summary>
    public static string Number(object? value) => value == null ? "0" : Show(value);

    private static string Format(string format, object? owner, string[] names, Func<string, bool> isNumber) =>
        string.Format(CultureInfo.InvariantCulture, format,
            names.Select(n => (object)(isNumber(n) ? Number(Property(owner, n)) : Show(Property(owner, n)))).ToArray());

    public static string Status(object? unit) => Format(StatusFormat, unit,
        ["IsDead", "EntityState", "TileType", "IsBlocked", "BlockedBy", "FocusTarget", "OverlapTiles", "OverlapTilesInSquare", "CurPathIndex", "Paths"],
        n => n is "BlockedBy" or "FocusTarget" or "CurPathIndex");

    public static string Properties(object? combatValues) => Format(PropertiesFormat, combatValues, CombatValueNames, _ => true);

    public static string Physics(object? physics) => Format(PhysicsFormat, physics, ["Position", "Rotation", "Velocity", "Acceleration", "KfForce", "Force", "Mass"],
        n => n == "Mass");

    public static string CompletedNodes(object? timeline) => "已完成节点GUIDs：" + Guids(Property(timeline, "CompletedNodeGUIDs"));

    public static string RunningNodes(object? timeline) => "运行中节点GUIDs：" + Guids(Property(timeline, "RunningNodesGUIDs"));

    private static string Guids(object? ids) => ((ids as string) ?? "").Replace("|", "__", StringComparison.Ordinal);

    public static string PathLine(object? key, object? value) => string.Format(CultureInfo.InvariantCulture, "路径{0}，编号：{1}))", Show(key), Show(value));

    /// <summary>A skill definition or a buff for the details: indented JSON; "null" for a missing value.</summary>
    public static string Json(object? value) => JsonConvert.SerializeObject(value, Formatting.Indented);

    /// <summary>
    /// Whether the battle answered the request; a refused one (the battle ended before its poll) has its error
    /// written to the engine's error log, so that an empty answer is never shown as the battle's state.
    /// </summary>
    public static bool Answered(IBattleRespond respond)
    {
        if (respond.Result) return true;
        EngineLog.Error(respond.ErrorMessage ?? "The battle did not answer the request.");
        return false;
    }

    /// <summary>One line of level data: "{label}{key}:大小{value}  " for every entry of the map, in its order.</summary>
    public static string LevelData(string label, IDictionary map)
    {
        var text = new System.Text.StringBuilder();
        foreach (DictionaryEntry entry in map) text.Append(label).Append(Show(entry.Key)).Append(":大小").Append(Show(entry.Value)).Append("  ");
        return text.ToString();
    }
}
