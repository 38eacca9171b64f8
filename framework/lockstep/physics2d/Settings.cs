namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The engine's constants. Values that came from single-precision numbers are written as the raw Q31.32 pattern the
/// float converts to, so no initialisation order or platform can change them. Nothing here can be changed at run
/// time: several worlds may run in one process, and each must step the same way.
/// </summary>
public static class Settings
{
    public static readonly FixedPoint MaxFloat = FixedPoint.MaxValue;

    /// <summary>1.1920929e-7.</summary>
    public static readonly FixedPoint Epsilon = FixedPoint.FromRaw(0x200);

    /// <summary>The single-precision π (not <see cref="FixedPoint.Pi"/>).</summary>
    public static readonly FixedPoint Pi = FixedPoint.FromRaw(0x3243F6C00);

    public static readonly bool FixedUpdate = true;

    /// <summary>Kept for callers; the engine measures no wall-clock times (its code may not read a clock).</summary>
    public static readonly bool EnableDiagnostics = true;

    public const int VelocityIterations = 8;
    public const int PositionIterations = 3;
    public static readonly bool ContinuousPhysics = true;
    public const int TOIVelocityIterations = 8;
    public const int TOIPositionIterations = 20;
    public const int MaxSubSteps = 8;
    public static readonly bool EnableWarmstarting = true;
    public static readonly bool AllowSleep = true;
    public const int MaxPolygonVertices = 8;
    public static readonly bool UseCategoryCollisionFilter = true;
    public const Category DefaultFixtureCollisionCategories = Category.Cat1;
    public const Category DefaultFixtureCollidesWith = Category.All;
    public const Category DefaultFixtureIgnoreCCDWith = Category.None;
    public static readonly bool ConserveMemory = false;
    public const int MaxManifoldPoints = 2;

    /// <summary>0.1: the margin of a fat box in the broad phase.</summary>
    public static readonly FixedPoint AABBExtension = FixedPoint.FromRaw(0x199999A0);

    /// <summary>How far a moving proxy's fat box is stretched along its displacement.</summary>
    public static readonly FixedPoint AABBMultiplier = 2;

    /// <summary>0.005: the collision and constraint tolerance.</summary>
    public static readonly FixedPoint LinearSlop = FixedPoint.FromRaw(0x147AE14);

    /// <summary>2 degrees in radians.</summary>
    public static readonly FixedPoint AngularSlop = FixedPoint.FromRaw(0x8EFA360);

    /// <summary>0.01: the skin around polygons and edges (twice the linear slop).</summary>
    public static readonly FixedPoint PolygonRadius = FixedPoint.FromRaw(0x28F5C28);

    public const int MaxTOIContacts = 32;

    /// <summary>Below this approach speed a contact does not bounce.</summary>
    public static readonly FixedPoint VelocityThreshold = 1;

    /// <summary>0.2: the largest position correction of one step.</summary>
    public static readonly FixedPoint MaxLinearCorrection = FixedPoint.FromRaw(0x33333340);

    /// <summary>8 degrees in radians.</summary>
    public static readonly FixedPoint MaxAngularCorrection = FixedPoint.FromRaw(0x23BE8E40);

    /// <summary>0.2: the share of the overlap corrected per position iteration.</summary>
    public static readonly FixedPoint Baumgarte = FixedPoint.FromRaw(0x33333340);

    /// <summary>0.75.</summary>
    public static readonly FixedPoint TOIBaumgarte = FixedPoint.FromRaw(0xC0000000);

    /// <summary>0.5 s at rest before a body sleeps.</summary>
    public static readonly FixedPoint TimeToSleep = FixedPoint.FromRaw(0x80000000);

    /// <summary>0.01 per second.</summary>
    public static readonly FixedPoint LinearSleepTolerance = FixedPoint.FromRaw(0x28F5C28);

    /// <summary>2 degrees per second in radians.</summary>
    public static readonly FixedPoint AngularSleepTolerance = FixedPoint.FromRaw(0x8EFA360);

    public static readonly FixedPoint MaxTranslation = 2;
    public static readonly FixedPoint MaxTranslationSquared = 4;

    /// <summary>About π/2.</summary>
    public static readonly FixedPoint MaxRotation = FixedPoint.FromRaw(0x1921FB000);

    public static readonly FixedPoint MaxRotationSquared = FixedPoint.FromRaw(0x277A79800);

    /// <summary>The friction of a contact: the geometric mean of the two fixtures' frictions.</summary>
    public static FixedPoint MixFriction(FixedPoint friction1, FixedPoint friction2) => FixedMath.Sqrt(friction1 * friction2);

    /// <summary>The restitution of a contact: the larger of the two.</summary>
    public static FixedPoint MixRestitution(FixedPoint restitution1, FixedPoint restitution2) =>
        restitution1 > restitution2 ? restitution1 : restitution2;
}
