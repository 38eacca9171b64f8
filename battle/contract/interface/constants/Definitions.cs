using nLoom.Lockstep.Core;

namespace Battle.Com.Constants;

public static class EffectDef
{
    public const int MaxFormulaParamCount = 30;
    public const string FormulaDataFilePath = "Assets/Bundles/Data/Formulas/FormulaConf.json";
    public const string EffectConfigPath = "Assets/Bundles/Data/Effect/EffectConf.json";

    /// <summary>The rigid time of a pull, in seconds.</summary>
    public static readonly FixedPoint PullDuration = FixedPoint.One;
}

public static class BuffDef
{
    public const string BuffDataDir = "Assets/Bundles/Data/Buffs/";
    public const string BuffLevelDataDir = "Assets/Bundles/Data/BuffLevels/";
}

public static class ThingDef
{
    public const int MonsterSearchPathInterval = 6;
    public const int CardSearchPathInterval = 6;
    public const int DecisionIntervalInFrames = 6;
    public const string RidiculedAIStrategy = "AttackFirst.json";
    public const int DestroyDuration = 1;
    public const int FadeDuration = 1;
}

public static class ThingCastSpeed
{
    public const int Min = 0;
    public const int Max = 100;
    public static readonly FixedPoint Default = FixedPoint.One;
}

public static class PhysicsConst
{
    public static readonly FixedPoint DefaultDensity = new(100);
    public static readonly FixedPoint LinearDamping = FixedPoint.One;
    public static readonly FixedPoint NeighborDist = new(3);
    public const int MaxNeighbors = 10;
    public static readonly FixedPoint TimeHorizon = new(10);
    public static readonly FixedPoint TimeHorizonObst = new(10);
}

public static class FunctionParamsDef
{
    /// <summary>A row id of the function configuration sheet.</summary>
    public const int DeploymentCostValueThreshold = 30101;
}
