namespace Battle.Com.Constants;

/// <summary>
/// The ids by which effects, formulas and additional conditions name a combat value:
/// 1 to 29 the current values, 1001 to 1020 the base values.
/// </summary>
public static class ThingPropertyDef
{
    public const int PropertyMin = 1;
    public const int HpCur = 1;
    public const int HpMax = 2;
    public const int Attack = 3;
    public const int PhysicsDefend = 4;
    public const int MagicDefend = 5;
    public const int HitRate = 6;
    public const int DodgeRate = 7;
    public const int CriticalRate = 8;
    public const int CriticalStrikeRate = 9;
    public const int InjuryRate = 10;
    public const int HarmReductionRate = 11;
    public const int MoveSpeed = 12;
    public const int CastSpeed = 13;
    public const int AngerRecoverRateScale = 14;
    public const int AngerCur = 15;
    public const int BlockCount = 16;
    public const int StunnedResistance = 17;
    public const int FrozenResistance = 18;
    public const int EntangledResistance = 19;
    public const int SilencedResistance = 20;
    public const int DisarmedResistance = 21;
    public const int DeploymentCost = 22;
    public const int DeploymentInterval = 23;
    public const int DeploymentAgainCost = 24;
    public const int DeploymentCostReturn = 25;
    public const int InitialDeploymentCostAdded = 26;
    public const int InitialAnger = 27;
    public const int TreatmentOfCoefficient = 28;
    public const int CriticalDamageRate = 29;

    /// <summary>One past the last current-value id.</summary>
    public const int PropertyMax = 30;

    public const int InitPropertyMin = 1001;
    public const int InitHpMax = 1001;
    public const int InitAttack = 1002;
    public const int InitPhysicsDefend = 1003;
    public const int InitMagicDefend = 1004;
    public const int InitHitRate = 1005;
    public const int InitDodgeRate = 1006;
    public const int InitCriticalRate = 1007;
    public const int InitCriticalStrikeRate = 1008;
    public const int InitInjuryRate = 1009;
    public const int InitHarmReductionRate = 1010;
    public const int InitMoveSpeed = 1011;
    public const int InitCastSpeed = 1012;
    public const int InitAngerRecoverRateScale = 1013;
    public const int InitStunnedResistance = 1014;
    public const int InitFrozenResistance = 1015;
    public const int InitEntangledResistance = 1016;
    public const int InitSilencedResistance = 1017;
    public const int InitDisarmedResistance = 1018;
    public const int InitTreatmentOfCoefficient = 1019;
    public const int InitCriticalDamageRate = 1020;

    /// <summary>One past the last base-value id.</summary>
    public const int InitPropertyMax = 1021;
}

/// <summary>Category bits of the physics world's collision filter.</summary>
public static class CollisionCategoryDef
{
    public const int All = 0x7FFFFFFF;
    public const int Wall = 1;
    public const int Terrestrial = 2;
    public const int Atmobios = 4;
}
