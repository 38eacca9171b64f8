using Battle.Interface;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// The view settings of one battle, read from the battle context's JSON text. Nothing gives defaults: a setting
/// the text lacks keeps its zero value (no text, 0, a zero vector or colour).
/// </summary>
public class BattleViewConfigs : ISerializedData
{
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
