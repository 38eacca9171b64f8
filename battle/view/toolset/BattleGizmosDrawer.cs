using Game.Battle.Toolset.Interafce;
using RunaEngine;

namespace Game.Battle;

/// <summary>
/// The battle's debug drawing service over the engine's run-time debug drawing: every shape is passed on
/// unchanged. Making one switches the engine's drawing off, for the whole engine run; shapes are then accepted and
/// not shown until something switches it on.
/// </summary>
public class BattleGizmosDrawer : IDebugGizmos
{
    public BattleGizmosDrawer()
    {
        DebugDraw.Enabled = false;
    }

    /// <summary>The camera whose view the shapes are drawn into; null draws into the main camera's.</summary>
    public Camera? Camera
    {
        set => DebugDraw.Camera = value;
    }

    public void Line(Vector3 a, Vector3 b, Color? color = null, bool dashed = false) => DebugDraw.Line(a, b, color, dashed);

    public void Square(Vector3 position, Quaternion rotation, Vector2 size, Color? color = null, bool dashed = false) =>
        DebugDraw.Square(position, rotation, size, color, dashed);

    public void Cube(Vector3 position, Quaternion rotation, Vector3 size, Color? color = null, bool dashed = false) =>
        DebugDraw.Cube(position, rotation, size, color, dashed);

    public void Rect(Vector3 origin, Quaternion rotation, Rect rect, Color? color = null, bool dashed = false) =>
        DebugDraw.Rect(origin, rotation, rect, color, dashed);

    public void Rect(Rect rect, Color? color = null, bool dashed = false) => DebugDraw.Rect(rect, color, dashed);

    public void Bounds(Bounds bounds, Color? color = null, bool dashed = false) => DebugDraw.Bounds(bounds, color, dashed);

    public void Cone(Vector3 position, Quaternion rotation, float length, float angle, Color? color = null, bool dashed = false) =>
        DebugDraw.Cone(position, rotation, length, angle, color, dashed);

    public void Sphere(Vector3 position, float radius, Color? color = null, bool dashed = false) => DebugDraw.Sphere(position, radius, color, dashed);

    public void Circle(Vector3 position, float radius, Quaternion rotation, Color? color = null, bool dashed = false) =>
        DebugDraw.Circle(position, radius, rotation, color, dashed);

    public void Sector(Vector3 position, float radius, float angle, Quaternion rotation, Color? color = null, bool dashed = false) =>
        DebugDraw.Sector(position, radius, angle, rotation, color, dashed);
}
