using RunaEngine;

namespace Game.Battle.Toolset.Interafce;

/// <summary>
/// The host's debug drawing service: every call draws its shape for one frame. A colour left out is the drawing's
/// default colour; <c>dashed</c> draws the outline dashed. Plane figures (square, rectangles, circle, sector) lie
/// in the x–y plane of their rotation. Only the debug drawing systems call it, and the view does not add them.
/// </summary>
public interface IDebugGizmos
{
    void Line(Vector3 a, Vector3 b, Color? color = null, bool dashed = false);

    void Square(Vector3 position, Quaternion rotation, Vector2 size, Color? color = null, bool dashed = false);

    void Cube(Vector3 position, Quaternion rotation, Vector3 size, Color? color = null, bool dashed = false);

    void Rect(Vector3 origin, Quaternion rotation, Rect rect, Color? color = null, bool dashed = false);

    /// <summary>A rectangle on the screen.</summary>
    void Rect(Rect rect, Color? color = null, bool dashed = false);

    void Bounds(Bounds bounds, Color? color = null, bool dashed = false);

    void Cone(Vector3 position, Quaternion rotation, float length, float angle, Color? color = null, bool dashed = false);

    void Sphere(Vector3 position, float radius, Color? color = null, bool dashed = false);

    void Circle(Vector3 position, float radius, Quaternion rotation, Color? color = null, bool dashed = false);

    void Sector(Vector3 position, float radius, float angle, Quaternion rotation, Color? color = null, bool dashed = false);
}
