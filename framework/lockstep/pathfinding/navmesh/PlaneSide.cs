/*
 * Names the three places a point can have relative to a plane.
 */
namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

public enum PlaneSide
{
    OnPlane = 0,
    Back = 1,
    Front = 2,
}
