/*
 * Names the kinds and bit flags of the physics engine's bodies, worlds, categories and shapes; the
 * three [Flags] enums give every member except None and All a bit of its own, so values combine
 * with |.
 */
namespace nLoom.Lockstep.Core.Physics2D;

public enum BodyType
{
    Static = 0,
    Kinematic = 1,
    Dynamic = 2,
}

[Flags]
public enum BodyFlags
{
    None = 0,
    Island = 1,
    Awake = 2,
    AutoSleep = 4,
    Bullet = 8,
    FixedRotation = 16,
    Enabled = 32,
    IgnoreGravity = 64,
    IgnoreCCD = 128,
}

[Flags]
public enum WorldFlags
{
    NewFixture = 1,
    ClearForces = 4,
    SubStepping = 16,
}

/// <summary>Collision categories: category N is bit N − 1.</summary>
[Flags]
public enum Category
{
    None = 0,
    Cat1 = 1,
    Cat2 = 2,
    Cat3 = 4,
    Cat4 = 8,
    Cat5 = 16,
    Cat6 = 32,
    Cat7 = 64,
    Cat8 = 128,
    Cat9 = 256,
    Cat10 = 512,
    Cat11 = 1024,
    Cat12 = 2048,
    Cat13 = 4096,
    Cat14 = 8192,
    Cat15 = 16384,
    Cat16 = 32768,
    Cat17 = 65536,
    Cat18 = 131072,
    Cat19 = 262144,
    Cat20 = 524288,
    Cat21 = 1048576,
    Cat22 = 2097152,
    Cat23 = 4194304,
    Cat24 = 8388608,
    Cat25 = 16777216,
    Cat26 = 33554432,
    Cat27 = 67108864,
    Cat28 = 134217728,
    Cat29 = 268435456,
    Cat30 = 536870912,
    Cat31 = 1073741824,
    /// <summary>
    /// Sets bits 0 to 30, exactly Cat1 to Cat31 together; the sign bit stays clear.
    /// </summary>
    All = int.MaxValue,
}

public enum ShapeType
{
    Unknown = -1,
    Circle = 0,
    Edge = 1,
    Polygon = 2,
    Chain = 3,
    /// <summary>
    /// One past Chain, so an array of this length takes the indices 0 to 3.
    /// </summary>
    TypeCount = 4,
}
