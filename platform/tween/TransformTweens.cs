using RunaEngine;

namespace Platform.Tween;

/// <summary>
/// Moves and turns of a transform. Each is made unplayed, with the transform as its <see cref="Tween.Target"/> and
/// <see cref="Tweens.DefaultEase"/>; it takes its starting point when it begins. Moves never snap to whole units.
/// A transform destroyed while it moves ends the tween on its next step.
/// </summary>
public static class TransformTweens
{
    /// <summary>A move of the world position to <paramref name="end"/>.</summary>
    public static Tween MoveTo(Transform transform, Vector3 end, float duration) =>
        new PositionTween(transform, end, duration, local: false);

    /// <summary>A move of the local position to <paramref name="end"/>.</summary>
    public static Tween LocalMoveTo(Transform transform, Vector3 end, float duration) =>
        new PositionTween(transform, end, duration, local: true);

    /// <summary>A move of the local height alone to <paramref name="end"/>; x and z are left as they stand at each step.</summary>
    public static Tween LocalMoveY(Transform transform, float end, float duration) =>
        new HeightTween(transform, end, duration);

    /// <summary>A turn of the world rotation to <paramref name="end"/>.</summary>
    public static Tween RotateTo(Transform transform, Quaternion end, float duration) =>
        new RotationTween(transform, end, duration, local: false);

    /// <summary>A turn of the local rotation to <paramref name="end"/>.</summary>
    public static Tween LocalRotateTo(Transform transform, Quaternion end, float duration) =>
        new RotationTween(transform, end, duration, local: true);

    /// <summary>A change of the local scale to <paramref name="end"/>.</summary>
    public static Tween LocalScaleTo(Transform transform, Vector3 end, float duration) =>
        new ScaleTween(transform, end, duration);

    /// <summary>A change of one value of a transform, from where it stands when the tween begins to <c>end</c>.</summary>
    private abstract class TransformTween<T> : Tween
    {
        private readonly Transform _transform;
        private readonly T _end;
        private readonly bool _local;
        private T _start = default!;

        protected TransformTween(Transform transform, T end, float duration, bool local)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(transform);
            _transform = transform;
            _end = end;
            _local = local;
            Target = transform;
            Ease = Tweens.DefaultEase;
        }

        protected abstract T Read(Transform transform, bool local);

        protected abstract void Write(Transform transform, bool local, T value);

        protected abstract T Between(T start, T end, float progress);

        protected override void OnBegin()
        {
            if (_transform != null)
            {
                _start = Read(_transform, _local);
            }
        }

        protected override void Apply(float progress)
        {
            if (_transform == null)
            {
                Kill();
                return;
            }

            Write(_transform, _local, progress >= 1f ? _end : Between(_start, _end, progress));
        }
    }

    private sealed class PositionTween(Transform transform, Vector3 end, float duration, bool local)
        : TransformTween<Vector3>(transform, end, duration, local)
    {
        protected override Vector3 Read(Transform transform, bool local) => local ? transform.LocalPosition : transform.Position;

        protected override void Write(Transform transform, bool local, Vector3 value)
        {
            if (local)
            {
                transform.LocalPosition = value;
            }
            else
            {
                transform.Position = value;
            }
        }

        protected override Vector3 Between(Vector3 start, Vector3 end, float progress) => Vector3.LerpUnclamped(start, end, progress);
    }

    private sealed class HeightTween(Transform transform, float end, float duration)
        : TransformTween<float>(transform, end, duration, local: true)
    {
        protected override float Read(Transform transform, bool local) => transform.LocalPosition.Y;

        protected override void Write(Transform transform, bool local, float value)
        {
            Vector3 p = transform.LocalPosition;
            transform.LocalPosition = new Vector3(p.X, value, p.Z);
        }

        protected override float Between(float start, float end, float progress) => start + (end - start) * progress;
    }

    private sealed class ScaleTween(Transform transform, Vector3 end, float duration)
        : TransformTween<Vector3>(transform, end, duration, local: true)
    {
        protected override Vector3 Read(Transform transform, bool local) => transform.LocalScale;

        protected override void Write(Transform transform, bool local, Vector3 value) => transform.LocalScale = value;

        protected override Vector3 Between(Vector3 start, Vector3 end, float progress) => Vector3.LerpUnclamped(start, end, progress);
    }

    private sealed class RotationTween(Transform transform, Quaternion end, float duration, bool local)
        : TransformTween<Quaternion>(transform, end, duration, local)
    {
        protected override Quaternion Read(Transform transform, bool local) => local ? transform.LocalRotation : transform.Rotation;

        protected override void Write(Transform transform, bool local, Quaternion value)
        {
            if (local)
            {
                transform.LocalRotation = value;
            }
            else
            {
                transform.Rotation = value;
            }
        }

        protected override Quaternion Between(Quaternion start, Quaternion end, float progress) => Quaternion.SlerpUnclamped(start, end, progress);
    }
}
