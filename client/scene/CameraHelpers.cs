using RunaEngine;

/// <summary>
/// Sways the object with the device's tilt: after every update it moves towards its origin offset by the
/// acceleration (cut towards zero to tenths) times <c>_amplitude</c>, each axis clamped to <c>_maxOffset</c>.
/// With the default zero amplitude it stays at its origin.
/// </summary>
public sealed class AccelerativeCamera : ScriptBehaviour
{
    public float kLerpSpeed = 0.5f;
    [Persist] private Vector3 _amplitude = Vector3.Zero;
    [Persist] private Vector3 _maxOffset = Vector3.Zero;
    private Vector3 _origin;

    public Vector3 Origin
    {
        get => _origin;
        set => _origin = value;
    }

    protected override void OnFirstFrame() => _origin = Transform.Position;

    protected override void OnLateFrame()
    {
        Vector3 a = Input.Acceleration;
        var offset = new Vector3(
            Offset(CutToTenth(a.X), _amplitude.X, _maxOffset.X),
            Offset(CutToTenth(a.Y), _amplitude.Y, _maxOffset.Y),
            Offset(CutToTenth(a.Z), _amplitude.Z, _maxOffset.Z));
        Transform.Position = Vector3.Lerp(Transform.Position, _origin + offset, Time.DeltaTime * kLerpSpeed);
    }

    /// <summary>The value cut towards zero to a multiple of 0.1: the integer part of ten times it, over ten.</summary>
    internal static float CutToTenth(float value) => MathF.Truncate(value * 10f) / 10f;

    private static float Offset(float acceleration, float amplitude, float maxOffset) =>
        Math.Clamp(acceleration * amplitude, -Math.Abs(maxOffset), Math.Abs(maxOffset));
}

namespace Art.Scripts
{
    /// <summary>Keeps the object's world rotation at <c>_rotation</c> each frame, whatever its parent does.</summary>
    public sealed class FixedRotation : ScriptBehaviour
    {
        [Persist] private Quaternion _rotation = Quaternion.Identity;

        protected override void OnFrame() => Transform.Rotation = _rotation;
    }
}
