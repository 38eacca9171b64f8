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

    /// <summary>A turn of the world rotation to <paramref name="end"/>.</summary>
    public static Tween RotateTo(Transform transform, Quaternion end, float duration) =>
        new RotationTween(transform, end, duration, local: false);

    /// <summary>A turn of the local rotation to <paramref name="end"/>.</summary>
    public static Tween LocalRotateTo(Transform transform, Quaternion end, float duration) =>
        new RotationTween(transform, end, duration, local: true);

    private sealed class PositionTween : Tween
    {
        private readonly Transform _transform;
        private readonly Vector3 _end;
        private readonly bool _local;
        private Vector3 _start;

        public PositionTween(Transform transform, Vector3 end, float duration, bool local)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(transform);
            _transform = transform;
            _end = end;
            _local = local;
            Target = transform;
            Ease = Tweens.DefaultEase;
        }

        protected override void OnBegin()
        {
            if (_transform != null)
            {
                _start = _local ? _transform.LocalPosition : _transform.Position;
            }
        }

        protected override void Apply(float progress)
        {
            if (_transform == null)
            {
                Kill();
                return;
            }

            Vector3 value = progress >= 1f ? _end : Vector3.LerpUnclamped(_start, _end, progress);
            if (_local)
            {
                _transform.LocalPosition = value;
            }
            else
            {
                _transform.Position = value;
            }
        }
    }

    private sealed class RotationTween : Tween
    {
        private readonly Transform _transform;
        private readonly Quaternion _end;
        private readonly bool _local;
        private Quaternion _start;

        public RotationTween(Transform transform, Quaternion end, float duration, bool local)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(transform);
            _transform = transform;
            _end = end;
            _local = local;
            Target = transform;
            Ease = Tweens.DefaultEase;
        }

        protected override void OnBegin()
        {
            if (_transform != null)
            {
                _start = _local ? _transform.LocalRotation : _transform.Rotation;
            }
        }

        protected override void Apply(float progress)
        {
            if (_transform == null)
            {
                Kill();
                return;
            }

            Quaternion value = progress >= 1f ? _end : Quaternion.SlerpUnclamped(_start, _end, progress);
            if (_local)
            {
                _transform.LocalRotation = value;
            }
            else
            {
                _transform.Rotation = value;
            }
        }
    }
}
