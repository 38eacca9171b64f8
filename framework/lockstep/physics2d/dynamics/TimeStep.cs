using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>The step's length, its inverse, and the ratio of this length to the last one (for warm starting).</summary>
public struct TimeStep
{
    public FixedPoint dt;
    public FixedPoint dtRatio;
    public FixedPoint inv_dt;
}

/// <summary>A body's centre of mass and angle in the solver.</summary>
public struct Position
{
    public FixedVector2 c;
    public FixedPoint a;
}

/// <summary>A body's velocities in the solver.</summary>
public struct Velocity
{
    public FixedVector2 v;
    public FixedPoint w;
}

/// <summary>What the joints see of the solver: the step and the island's positions and velocities.</summary>
public struct SolverData
{
    public TimeStep step;
    public Position[] positions;
    public Velocity[] velocities;
}

/// <summary>One end of a joint in a body's list of joints.</summary>
public sealed class JointEdge
{
    public PhysicsJoint? Joint;
    public JointEdge? Next;
    public Body? Other;
    public JointEdge? Prev;
}

/// <summary>Decides per body whether a controller or a physics logic applies to it.</summary>
public abstract class FilterData
{
    public Category DisabledOnCategories = Category.None;
    public int DisabledOnGroup;
    public Category EnabledOnCategories = Category.All;
    public int EnabledOnGroup;

    /// <summary>
    /// False for a missing, disabled or static body or one without fixtures. Fixture by fixture: a disabling group or
    /// category refuses at once; with the enabling defaults the answer is yes at once, otherwise an enabling group or
    /// category accepts. No deciding fixture: no.
    /// </summary>
    public virtual bool IsActiveOn(Body? body)
    {
        if (body == null || !body.Enabled || body.IsStatic) return false;
        if (body.FixtureList == null) return false;

        for (int i = 0; i < body.FixtureList.Count; i++)
        {
            Fixture fixture = body.FixtureList[i];
            if (fixture.CollisionGroup == DisabledOnGroup && fixture.CollisionGroup != 0 && DisabledOnGroup != 0) return false;
            if ((fixture.CollisionCategories & DisabledOnCategories) != Category.None) return false;

            if (EnabledOnGroup != 0 || EnabledOnCategories != Category.All)
            {
                if (fixture.CollisionGroup == EnabledOnGroup && fixture.CollisionGroup != 0 && EnabledOnGroup != 0) return true;
                if ((fixture.CollisionCategories & EnabledOnCategories) != Category.None && EnabledOnCategories != Category.All) return true;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    public void AddDisabledCategory(Category category) => DisabledOnCategories |= category;

    public void AddEnabledCategory(Category category) => EnabledOnCategories |= category;

    public bool IsInDisabledCategory(Category category) => (DisabledOnCategories & category) == category;

    public bool IsInEnabledCategory(Category category) => (EnabledOnCategories & category) == category;

    public void RemoveDisabledCategory(Category category) => DisabledOnCategories &= ~category;

    public void RemoveEnabledCategory(Category category) => EnabledOnCategories &= ~category;
}

/// <summary>Acts on the bodies of a world once per step, before the contacts are updated.</summary>
public abstract class Controller : FilterData
{
    public bool Enabled = true;
    public World? World;

    public abstract void Update(FixedPoint dt);
}
