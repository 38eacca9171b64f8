using nLoom.Lockstep.Core;

namespace Battle.Com.Constants;

/// <summary>Constants of effects and their formulas.</summary>
public static class EffectDef
{
    /// <summary>Most parameters a formula takes.</summary>
    public const int MaxFormulaParamCount = 30;
    /// <summary>Path of the formula table.</summary>
    public const string FormulaDataFilePath = "Assets/Bundles/Data/Formulas/FormulaConf.json";
    /// <summary>Path of the effect configuration.</summary>
    public const string EffectConfigPath = "Assets/Bundles/Data/Effect/EffectConf.json";

    /// <summary>The rigid time of a pull, in seconds.</summary>
    public static readonly FixedPoint PullDuration = FixedPoint.One;
}

/// <summary>Folders of the buff files.</summary>
public static class BuffDef
{
    /// <summary>Folder of the buff definitions.</summary>
    public const string BuffDataDir = "Assets/Bundles/Data/Buffs/";
    /// <summary>Folder of the per-level buff files.</summary>
    public const string BuffLevelDataDir = "Assets/Bundles/Data/BuffLevels/";
}

/// <summary>Timings of units, in frames unless named otherwise.</summary>
public static class ThingDef
{
    /// <summary>Frames between a monster's path searches.</summary>
    public const int MonsterSearchPathInterval = 6;
    /// <summary>Frames between a placed card's path searches.</summary>
    public const int CardSearchPathInterval = 6;
    /// <summary>Frames between a unit's behaviour decisions.</summary>
    public const int DecisionIntervalInFrames = 6;
    /// <summary>The behaviour tree a taunted unit runs.</summary>
    public const string RidiculedAIStrategy = "AttackFirst.json";
    /// <summary>Seconds a destroyed unit stays before it goes.</summary>
    public const int DestroyDuration = 1;
    /// <summary>Seconds a unit takes to fade out.</summary>
    public const int FadeDuration = 1;
}

/// <summary>Bounds and default of the cast speed.</summary>
public static class ThingCastSpeed
{
    /// <summary>The lowest cast speed.</summary>
    public const int Min = 0;
    /// <summary>The highest cast speed.</summary>
    public const int Max = 100;
    /// <summary>The cast speed of a unit without a modifier.</summary>
    public static readonly FixedPoint Default = FixedPoint.One;
}

/// <summary>Parameters of the physics world and the crowd avoidance.</summary>
public static class PhysicsConst
{
    /// <summary>Density of a body without its own.</summary>
    public static readonly FixedPoint DefaultDensity = new(100);
    /// <summary>Linear damping of every body.</summary>
    public static readonly FixedPoint LinearDamping = FixedPoint.One;
    /// <summary>How far the crowd avoidance looks for neighbours.</summary>
    public static readonly FixedPoint NeighborDist = new(3);
    /// <summary>Most neighbours the crowd avoidance weighs.</summary>
    public const int MaxNeighbors = 10;
    /// <summary>How far ahead, in seconds, the avoidance of other units looks.</summary>
    public static readonly FixedPoint TimeHorizon = new(10);
    /// <summary>How far ahead, in seconds, the avoidance of obstacles looks.</summary>
    public static readonly FixedPoint TimeHorizonObst = new(10);
}

/// <summary>Row ids of the function configuration sheet.</summary>
public static class FunctionParamsDef
{
    /// <summary>A row id of the function configuration sheet.</summary>
    public const int DeploymentCostValueThreshold = 30101;
}
