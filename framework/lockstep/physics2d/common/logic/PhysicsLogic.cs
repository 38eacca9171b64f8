namespace nLoom.Lockstep.Core.Physics2D.Common.PhysicsLogic;

[Flags]
public enum PhysicsLogicType
{
    Explosion = 1,
}

/// <summary>The physics logics a body ignores.</summary>
public struct PhysicsLogicFilter
{
    public PhysicsLogicType ControllerIgnores;

    public void IgnorePhysicsLogic(PhysicsLogicType type) => ControllerIgnores |= type;

    public void RestorePhysicsLogic(PhysicsLogicType type) => ControllerIgnores &= ~type;

    /// <summary>True when every bit of the type is ignored.</summary>
    public readonly bool IsPhysicsLogicIgnored(PhysicsLogicType type) => (ControllerIgnores & type) == type;
}

/// <summary>A one-off action on the bodies of a world, filtered per body like a controller.</summary>
public abstract class PhysicsLogic : FilterData
{
    private readonly PhysicsLogicType _type;
    public World World;

    protected PhysicsLogic(World world, PhysicsLogicType type)
    {
        _type = type;
        World = world;
    }

    public override bool IsActiveOn(Body? body)
    {
        if (body != null && body.PhysicsLogicFilter.IsPhysicsLogicIgnored(_type)) return false;
        return base.IsActiveOn(body);
    }
}

/// <summary>The angular interval of one body as seen from the blast centre.</summary>
public struct ShapeData
{
    public Body Body;
    public FixedPoint Max;
    public FixedPoint Min;
}

/// <summary>Orders angles ascending.</summary>
public sealed class RayDataComparer : IComparer<FixedPoint>
{
    public int Compare(FixedPoint a, FixedPoint b)
    {
        FixedPoint diff = a - b;
        if (diff > FixedPoint.Zero) return 1;
        if (diff < FixedPoint.Zero) return -1;
        return 0;
    }
}
