/*
 * Pairs two persisted end values with an easing type and gives the value at a progress t.
 * FTweenEvent holds such a tween and applies GetValue at the event's progress. Each sealed class
 * passes its components one by one through Ease, which hands them to the FEasing table, so the
 * components share t and the curve but not a result. Evaluation changes nothing in the tween.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>An interpolation between two authored values along an easing curve (<see cref="FEasingType.EaseInOutQuad"/> by default).</summary>
public abstract class FTweenBase
{
    /// <summary>
    /// Persisted as the enum's number, which ties saved tweens to the order of FEasingType.
    /// </summary>
    [Persist] protected FEasingType _easingType = FEasingType.EaseInOutQuad;

    public FEasingType EasingType
    {
        get => _easingType;
        set => _easingType = value;
    }

    /// <summary>
    /// A type outside the table is accepted by the setter and fails only here, on the first
    /// evaluation.
    /// </summary>
    protected float Ease(float from, float to, float t) => FEasing.Tween(from, to, t, _easingType);
}

/// <summary>A tween of <typeparamref name="T"/>: every component is eased on its own.</summary>
public abstract class FTween<T> : FTweenBase
{
    /// <summary>
    /// Both ends are zero for the value types used below until set, so a tween made without
    /// arguments gives zero throughout.
    /// </summary>
    [Persist] protected T _from = default!;
    [Persist] protected T _to = default!;

    protected FTween()
    {
    }

    protected FTween(T from, T to)
    {
        _from = from;
        _to = to;
    }

    public T From
    {
        get => _from;
        set => _from = value;
    }

    public T To
    {
        get => _to;
        set => _to = value;
    }

    /// <summary>
    /// Implementations pass t on unclamped, and back, elastic and spring curves can give values
    /// outside From and To.
    /// </summary>
    public abstract T GetValue(float t);
}

[Persistable]
public sealed class FTweenFloat : FTween<float>
{
    /// <summary>
    /// FTweenEvent creates its tween through the new() constraint, which needs this constructor.
    /// </summary>
    public FTweenFloat()
    {
    }

    public FTweenFloat(float from, float to) : base(from, to)
    {
    }

    public override float GetValue(float t) => Ease(_from, _to, t);
}

[Persistable]
public sealed class FTweenColor : FTween<Color>
{
    public FTweenColor()
    {
    }

    public FTweenColor(Color from, Color to) : base(from, to)
    {
    }

    /// <summary>
    /// Alpha is eased like the colour channels, and no channel is limited: EaseInBack from 0 to 1
    /// gives about −0.088 at t = 0.5.
    /// </summary>
    public override Color GetValue(float t) =>
        new(Ease(_from.R, _to.R, t), Ease(_from.G, _to.G, t), Ease(_from.B, _to.B, t), Ease(_from.A, _to.A, t));
}

[Persistable]
public sealed class FTweenVector2 : FTween<Vector2>
{
    public FTweenVector2()
    {
    }

    public FTweenVector2(Vector2 from, Vector2 to) : base(from, to)
    {
    }

    public override Vector2 GetValue(float t) => new(Ease(_from.X, _to.X, t), Ease(_from.Y, _to.Y, t));
}

[Persistable]
public sealed class FTweenVector3 : FTween<Vector3>
{
    public FTweenVector3()
    {
    }

    public FTweenVector3(Vector3 from, Vector3 to) : base(from, to)
    {
    }

    /// <summary>
    /// With Clerp each component is an angle taking its own short way, so 350 to 10 on X passes
    /// through 360 whatever Y and Z do.
    /// </summary>
    public override Vector3 GetValue(float t) => new(Ease(_from.X, _to.X, t), Ease(_from.Y, _to.Y, t), Ease(_from.Z, _to.Z, t));
}

[Persistable]
public sealed class FTweenVector4 : FTween<Vector4>
{
    public FTweenVector4()
    {
    }

    public FTweenVector4(Vector4 from, Vector4 to) : base(from, to)
    {
    }

    public override Vector4 GetValue(float t) =>
        new(Ease(_from.X, _to.X, t), Ease(_from.Y, _to.Y, t), Ease(_from.Z, _to.Z, t), Ease(_from.W, _to.W, t));
}

/// <summary>Eases the four components apart: no normalisation and no spherical interpolation.</summary>
[Persistable]
public sealed class FTweenQuaternion : FTween<Quaternion>
{
    public FTweenQuaternion()
    {
    }

    public FTweenQuaternion(Quaternion from, Quaternion to) : base(from, to)
    {
    }

    /// <summary>
    /// The result is generally not of unit length: halfway from (0, 0, 0, 1) to (1, 0, 0, 0) it is
    /// (0.5, 0, 0, 0.5), with length about 0.71.
    /// </summary>
    public override Quaternion GetValue(float t) =>
        new(Ease(_from.X, _to.X, t), Ease(_from.Y, _to.Y, t), Ease(_from.Z, _to.Z, t), Ease(_from.W, _to.W, t));
}
