using Battle.Com.Json;
using Battle.Interface;
using Newtonsoft.Json;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// The view settings of one battle, read from the battle context's JSON text. Nothing gives defaults: a setting
/// the text lacks keeps its zero value (no text, 0, a zero vector or colour).
/// </summary>
public class BattleViewConfigs : ISerializedData
{
    private static readonly JsonSerializerSettings s_jsonSettings = JsonSettings();

    /// <summary>
    /// Reads the settings from one JSON object whose member names are the fields' names. Strings and numbers are
    /// JSON scalars (numbers in the JSON form, so no culture is involved), a vector is an object with "x", "y",
    /// "z" and a colour one with "r", "g", "b", "a". Missing members stay zero; members that name no field are ignored.
    /// </summary>
    /// <exception cref="ArgumentException">The text is empty or the JSON value null.</exception>
    /// <exception cref="JsonException">The text is not such an object.</exception>
    public static BattleViewConfigs FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new ArgumentException("The view settings text is empty.", nameof(json));
        }

        return JsonConvert.DeserializeObject<BattleViewConfigs>(json, s_jsonSettings)
            ?? throw new ArgumentException("The view settings text holds no object.", nameof(json));
    }

    private static JsonSerializerSettings JsonSettings()
    {
        JsonSerializerSettings settings = BattleJson.PlainSettings();
        settings.Converters.Add(EngineValueJsonConverter.Instance);
        return settings;
    }

    public string? AvatarFolder;

    public string? SkillFolder;

    public string? BuffFolder;

    public string? HUDFolder;

    public string? ObjectFolder;

    public string? PrefabExt;

    public string? DataFileExt;

    public string? PrefabPathFormatter;

    public string? PrefabOfSequencePathFormatter;

    public string? RunningSmokePath;

    public string? ShadowPath;

    public string? GeneralDirection;

    public string? PathHintLand;

    public string? PathHintAir;

    public int PathHintIntervalInMilliseconds;

    public string? DeploymentCostEffectPath;

    public string? DeploymentCostEffectDestinationUIPath;

    public float DeploymentCostEffectMoveDuration;

    public string? MonsterDieEffect;

    public string? CastWarningEffect;

    public string? AutoCastWarningEffect;

    public string? UpgradeEffect;

    public string? HUDHealPath;

    public string? HUDDamagePath;

    public string? HUDMagicDamagePath;

    public string? HUDRealDamagePath;

    public string? HUDCritDamagePath;

    public string? HUDMissPath;

    public string? HUDHPPath;

    public string? HUDHPEnemyPath;

    public string? HUDAngerPath;

    public string? HUDBuffDurationPath;

    public string? HUDBuffDurationMonsterPath;

    public string? HUDNamePath;

    public string? HUDNameEnemyPath;

    public string? HUDCastablePath;

    public string? HUDChargeCountPath;

    public string? HUDUpgradePath;

    public Vector3 HUDNameOffset;

    public Vector3 HUDDamageOffset;

    public float HUDDamageRandomX;

    public float HUDDamageRandomY;

    public Vector3 HUDCastableOffset;

    public Vector3 HUDCastableOffset2;

    public Vector3 HUDHPOffset;

    public Vector3 HUDAngerOffset;

    public Vector3 HUDBuffDurationOffset;

    public Vector3 HUDChargeCountOffset;

    public Vector3 HUDUpgradeOffset;

    public Vector3 HUDBuffLayerOffset;

    public float AnimationTweenDuration;

    public float AvatarRotateTime;

    public float LerpSpeed;

    public float ModelDyingDuration;

    public float PathHintMoveSpeed;

    public string? ThingsTag;

    public string? ThingsLayer;

    public Vector3 GeneralAvatarOffset;

    public float ThingStealthAlpha;

    public Color AvatarColorOnHurt;

    public Color AvatarColorDefault;

    public float AvatarHurtDuration;

    public string? TileWeakGuideEffectPath;

    public string? SkillsLayer;

    public string? StunEffectPath;

    public Vector3 AvatarTop;

    public Vector3 AvatarCenter;

    public Vector3 AvatarBottom;

    public float BattleEndDelayClearTime;
}
