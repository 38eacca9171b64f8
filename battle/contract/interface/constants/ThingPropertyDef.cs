namespace Battle.Com.Constants;

/// <summary>
/// The ids by which effects, formulas and additional conditions name a combat value:
/// 1 to 29 the current values, 1001 to 1020 the base values.
/// </summary>
public static class ThingPropertyDef
{
    /// <summary>The first current-value id.</summary>
    public const int PropertyMin = 1;
    /// <summary>Current health.</summary>
    public const int HpCur = 1;
    /// <summary>Maximum health.</summary>
    public const int HpMax = 2;
    /// <summary>Attack.</summary>
    public const int Attack = 3;
    /// <summary>Physical defence.</summary>
    public const int PhysicsDefend = 4;
    /// <summary>Magic defence.</summary>
    public const int MagicDefend = 5;
    /// <summary>Hit rate.</summary>
    public const int HitRate = 6;
    /// <summary>Dodge rate.</summary>
    public const int DodgeRate = 7;
    /// <summary>Critical hit rate.</summary>
    public const int CriticalRate = 8;
    /// <summary>Critical strike rate.</summary>
    public const int CriticalStrikeRate = 9;
    /// <summary>Injury rate.</summary>
    public const int InjuryRate = 10;
    /// <summary>Harm reduction rate.</summary>
    public const int HarmReductionRate = 11;
    /// <summary>Move speed.</summary>
    public const int MoveSpeed = 12;
    /// <summary>Cast speed.</summary>
    public const int CastSpeed = 13;
    /// <summary>Scale of the anger recovery rate.</summary>
    public const int AngerRecoverRateScale = 14;
    /// <summary>Current anger.</summary>
    public const int AngerCur = 15;
    /// <summary>How many units it blocks.</summary>
    public const int BlockCount = 16;
    /// <summary>Resistance to stuns.</summary>
    public const int StunnedResistance = 17;
    /// <summary>Resistance to freezing.</summary>
    public const int FrozenResistance = 18;
    /// <summary>Resistance to entangling.</summary>
    public const int EntangledResistance = 19;
    /// <summary>Resistance to silence.</summary>
    public const int SilencedResistance = 20;
    /// <summary>Resistance to disarming.</summary>
    public const int DisarmedResistance = 21;
    /// <summary>Deployment cost of the card.</summary>
    public const int DeploymentCost = 22;
    /// <summary>Rest before the card may be placed again.</summary>
    public const int DeploymentInterval = 23;
    /// <summary>Cost of placing the card again.</summary>
    public const int DeploymentAgainCost = 24;
    /// <summary>Cost returned when the card is taken back.</summary>
    public const int DeploymentCostReturn = 25;
    /// <summary>Deployment cost added at the start.</summary>
    public const int InitialDeploymentCostAdded = 26;
    /// <summary>Anger at the start.</summary>
    public const int InitialAnger = 27;
    /// <summary>Coefficient of healing.</summary>
    public const int TreatmentOfCoefficient = 28;
    /// <summary>Critical damage rate.</summary>
    public const int CriticalDamageRate = 29;

    /// <summary>One past the last current-value id.</summary>
    public const int PropertyMax = 30;

    /// <summary>The first base-value id.</summary>
    public const int InitPropertyMin = 1001;
    /// <summary>Base value of maximum health.</summary>
    public const int InitHpMax = 1001;
    /// <summary>Base value of attack.</summary>
    public const int InitAttack = 1002;
    /// <summary>Base value of physical defence.</summary>
    public const int InitPhysicsDefend = 1003;
    /// <summary>Base value of magic defence.</summary>
    public const int InitMagicDefend = 1004;
    /// <summary>Base value of hit rate.</summary>
    public const int InitHitRate = 1005;
    /// <summary>Base value of dodge rate.</summary>
    public const int InitDodgeRate = 1006;
    /// <summary>Base value of critical hit rate.</summary>
    public const int InitCriticalRate = 1007;
    /// <summary>Base value of critical strike rate.</summary>
    public const int InitCriticalStrikeRate = 1008;
    /// <summary>Base value of injury rate.</summary>
    public const int InitInjuryRate = 1009;
    /// <summary>Base value of harm reduction rate.</summary>
    public const int InitHarmReductionRate = 1010;
    /// <summary>Base value of move speed.</summary>
    public const int InitMoveSpeed = 1011;
    /// <summary>Base value of cast speed.</summary>
    public const int InitCastSpeed = 1012;
    /// <summary>Base value of scale of the anger recovery rate.</summary>
    public const int InitAngerRecoverRateScale = 1013;
    /// <summary>Base value of resistance to stuns.</summary>
    public const int InitStunnedResistance = 1014;
    /// <summary>Base value of resistance to freezing.</summary>
    public const int InitFrozenResistance = 1015;
    /// <summary>Base value of resistance to entangling.</summary>
    public const int InitEntangledResistance = 1016;
    /// <summary>Base value of resistance to silence.</summary>
    public const int InitSilencedResistance = 1017;
    /// <summary>Base value of resistance to disarming.</summary>
    public const int InitDisarmedResistance = 1018;
    /// <summary>Base value of coefficient of healing.</summary>
    public const int InitTreatmentOfCoefficient = 1019;
    /// <summary>Base value of critical damage rate.</summary>
    public const int InitCriticalDamageRate = 1020;

    /// <summary>One past the last base-value id.</summary>
    public const int InitPropertyMax = 1021;
}

/// <summary>Category bits of the physics world's collision filter.</summary>
public static class CollisionCategoryDef
{
    /// <summary>Every category: what a thing without a move layer collides with.</summary>
    public const int All = 0x7FFFFFFF;
    /// <summary>Walls.</summary>
    public const int Wall = 1;
    /// <summary>Things that move on land.</summary>
    public const int Terrestrial = 2;
    /// <summary>Things that fly.</summary>
    public const int Atmobios = 4;
}
