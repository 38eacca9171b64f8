using System.Collections;
using Platform.Tween;
using RunaEngine;

namespace Game.Battle.Toolset;

/// <summary>
/// The behaviour on a battle scene's camera root: the poses the battle camera takes (the normal view, card
/// placing, a highlighted general, the opening shot), the smooth switches between them, the authored moves towards
/// a point of the battlefield (move-to-target and introduce) with their events, and the opening shot. Every new
/// switch, move or opening first stops whatever camera motion runs, so there is at most one at a time.
/// Main thread only.
/// </summary>
public class BattleCameraBehaviour : ScriptBehaviour
{
    public const float DefaultTweenDuration = 0.2f;
    public const float DefaultOpeningTweenDuration = 2.0f;
    public const float DefaultOpeningDelay = 0.8f;
    public const float DefaultMoveToTargetOffsetPoint1Duration = 1.3f;
    public const float DefaultMoveToTargetOffsetPoint2Duration = 0.8f;
    public const float DefaultMoveToTargetDefaultDuration = 1.5f;
    public const float DefaultIntroduceCameraOffsetPoint1Duration = 1.3f;
    public const float DefaultIntroduceCameraOffsetPoint2Duration = 1.1f;
    public const float DefaultIntroduceCameraToDefaultDuration = 1.5f;
    public const float DefaultIntroduceRotateDuration = 1.0f;
    public const float DefaultIntroduceDelayRotateTime1 = 0.1f;
    public const float DefaultIntroduceDelayRotateTime2 = 0.8f;

    public static readonly PositionAndRotation DefaultPlaceCard = Pose(0, 24.3f, -11.5f, 74.394f, 0, 0);
    public static readonly PositionAndRotation DefaultHighlightGeneral = Pose(0, 10, -17, 50, 0, 0);
    public static readonly PositionAndRotation DefaultOpening = Pose(0, 4.722f, -6.768f, 21.301f, 0, 0);
    public static readonly PositionAndRotation DefaultMoveToTargetOffsetPosition1 = Pose(0, 7.16f, -7.49f, 21.301f, 0, 0);
    public static readonly PositionAndRotation DefaultMoveToTargetOffsetPosition2 = Pose(-0.25f, 4.08f, -5.45f, 21.301f, 0, 0);
    public static readonly PositionAndRotation IntroduceCameraOffsetPosition1 = Pose(1.49f, 5.76f, -7.9f, 21.301f, -5.44f, -1.97f);
    public static readonly PositionAndRotation IntroduceCameraOffsetPosition2 = Pose(-1.8f, 5.85f, -8.14f, 21.301f, 5.544f, 2.011f);

    public BattleCameraEvent onMoveToTargetEndCallback = new();
    public BattleCameraEvent onIntroduceSecondStageCallback = new();
    public BattleCameraEvent onIntroduceEndCallback = new();

    [Persist] private List<GameObject> _levels = new();
    [Persist] private PositionAndRotation _default = new();
    [Persist] private PositionAndRotation _placeCard = new(DefaultPlaceCard);
    [Persist] private PositionAndRotation _highlight = new(DefaultHighlightGeneral);
    private Sequence? _toTargetQuence;
    [Persist] private PositionAndRotation _offsetPosition1 = new(DefaultMoveToTargetOffsetPosition1);
    [Persist] private PositionAndRotation _offsetPosition2 = new(DefaultMoveToTargetOffsetPosition2);
    [Persist] private float _offsetPoint1Duration = DefaultMoveToTargetOffsetPoint1Duration;
    [Persist] private Ease _offsetPoint1Ease = Ease.InQuart;
    [Persist] private float _offsetPoint2Duration = DefaultMoveToTargetOffsetPoint2Duration;
    [Persist] private Ease _offsetPoint2Ease = Ease.OutCubic;
    [Persist] private float _toDefaultDuration = DefaultMoveToTargetDefaultDuration;
    [Persist] private Ease _toDefaultEase = Ease.OutQuart;
    private Sequence? _introduceCameraQuence;
    [Persist] private PositionAndRotation _introduceCameraOffsetPosition1 = new(IntroduceCameraOffsetPosition1);
    [Persist] private PositionAndRotation _introduceCameraOffsetPosition2 = new(IntroduceCameraOffsetPosition2);
    [Persist] private float _introduceCameraOffsetPoint1Duration = DefaultIntroduceCameraOffsetPoint1Duration;
    [Persist] private Ease _introduceCameraOffsetPoint1Ease = Ease.InQuart;
    [Persist] private float _introduceCameraOffsetPoint2Duration = DefaultIntroduceCameraOffsetPoint2Duration;
    [Persist] private Ease _introduceCameraOffsetPoint2Ease = Ease.OutCubic;
    [Persist] private float _introduceCameraToDefaultDuration = DefaultIntroduceCameraToDefaultDuration;
    [Persist] private Ease _introduceCameraToDefaultEase = Ease.OutQuart;
    [Persist] private float _introduceRotateDuration = DefaultIntroduceRotateDuration;
    [Persist] private float _introduceDelayRotateTime1 = DefaultIntroduceDelayRotateTime1;
    [Persist] private float _introduceDelayRotateTime2 = DefaultIntroduceDelayRotateTime2;
    [Persist] private bool _enableOpening;
    [Persist] private PositionAndRotation _opening = new(DefaultOpening);
    [Persist] private float _tweenDuration = DefaultTweenDuration;
    [Persist] private float _openingTweenDuration = DefaultOpeningTweenDuration;
    [Persist] private float _openingDelayTime = DefaultOpeningDelay;
    [Persist] private Ease _openingEase = Ease.OutQuint;

    /// <summary>The kinds of pose a perspective switch goes to.</summary>
    public enum PerspectiveType
    {
        Normal = 1,
        PlaceCard = 2,
        HighlightGeneral = 3,
        Opening = 4,
    }

    /// <summary>The per-level camera-root objects; the first is the sequences' camera root.</summary>
    public List<GameObject> Levels => _levels;

    /// <summary>The normal battle view (the rig's own instance).</summary>
    public PositionAndRotation Default => _default;

    public float IntroduceRotateDuration => _introduceRotateDuration;

    public float IntroduceDelayRotateTime1 => _introduceDelayRotateTime1;

    public float IntroduceDelayRotateTime2 => _introduceDelayRotateTime2;

    /// <summary>Whether the scene has an opening shot; authored per scene.</summary>
    public bool EnableOpening
    {
        get => _enableOpening;
        set => _enableOpening = value;
    }

    public void SwitchPerspective(PerspectiveType type) => SwitchPerspective((int)type, Vector3.Zero);

    /// <summary>Tweens the rig to a preset pose (Normal 1, PlaceCard 2, HighlightGeneral 3 around <paramref name="focus"/>, Opening 4).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is none of the four; nothing moves and a running move goes on.</exception>
    public void SwitchPerspective(int type, Vector3 focus)
    {
        PositionAndRotation pose = type switch
        {
            (int)PerspectiveType.Normal => _default,
            (int)PerspectiveType.PlaceCard => _placeCard,
            (int)PerspectiveType.HighlightGeneral => _highlight + focus,
            (int)PerspectiveType.Opening => _opening,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "a perspective type is 1 to 4"),
        };
        KillAllAnima();
        Tweens.Play(TransformTweens.LocalMoveTo(Transform, pose.Position, _tweenDuration));
        Tweens.Play(TransformTweens.LocalRotateTo(Transform, pose.Rotation, _tweenDuration));
    }

    /// <summary>Flies to two stops near <paramref name="targetPosition"/>, holds <paramref name="stayTime"/> milliseconds, returns to the normal view and raises <see cref="onMoveToTargetEndCallback"/>.</summary>
    public void MoveToTarget(Vector3 targetPosition, int stayTime)
    {
        KillAllAnima();
        PositionAndRotation p1 = _offsetPosition1 + targetPosition;
        PositionAndRotation p2 = _offsetPosition2 + targetPosition;
        var sequence = new Sequence();
        AppendPose(sequence, p1, _offsetPoint1Duration, _offsetPoint1Ease);
        AppendPose(sequence, p2, _offsetPoint2Duration, _offsetPoint2Ease);
        sequence.AppendInterval(stayTime / 1000f);
        AppendPose(sequence, _default, _toDefaultDuration, _toDefaultEase);
        sequence.AppendCallback(() => onMoveToTargetEndCallback?.Invoke());
        _toTargetQuence = Tweens.Play(sequence);
    }

    /// <summary>
    /// Flies to two stops near <paramref name="targetPosition"/> and back to the normal view, raising
    /// <see cref="onIntroduceSecondStageCallback"/> when the return begins and <see cref="onIntroduceEndCallback"/> at the end.
    /// </summary>
    public void MoveIntroduceCamera(Vector3 targetPosition)
    {
        KillAllAnima();
        PositionAndRotation p1 = _introduceCameraOffsetPosition1 + targetPosition;
        PositionAndRotation p2 = _introduceCameraOffsetPosition2 + targetPosition;
        var sequence = new Sequence();
        AppendPose(sequence, p1, _introduceCameraOffsetPoint1Duration, _introduceCameraOffsetPoint1Ease);
        AppendPose(sequence, p2, _introduceCameraOffsetPoint2Duration, _introduceCameraOffsetPoint2Ease);
        sequence.InsertCallback(_introduceCameraOffsetPoint1Duration + _introduceCameraOffsetPoint2Duration,
            () => onIntroduceSecondStageCallback?.Invoke());
        AppendPose(sequence, _default, _introduceCameraToDefaultDuration, _introduceCameraToDefaultEase);
        sequence.AppendCallback(() => onIntroduceEndCallback?.Invoke());
        _introduceCameraQuence = Tweens.Play(sequence);
    }

    /// <summary>A routine: jumps to the opening pose, rests, then moves to the normal view and finishes when it is there. Without an opening shot it finishes at once.</summary>
    public IEnumerator PlayOpeningAnimation()
    {
        if (!_enableOpening)
        {
            yield break;
        }

        KillAllAnima();
        ResetToOpening();
        Tween move = TransformTweens.MoveTo(Transform, _default.Position, _openingTweenDuration);
        Tween rotate = TransformTweens.RotateTo(Transform, _default.Rotation, _openingTweenDuration);
        foreach (Tween tween in (ReadOnlySpan<Tween>)[move, rotate])
        {
            tween.Ease = _openingEase;
            tween.Delay = _openingDelayTime;
            Tweens.Play(tween);
        }

        yield return new WaitSeconds(_openingDelayTime + _openingTweenDuration);
    }

    /// <summary>Puts the rig at the opening pose at once, when the scene has an opening shot.</summary>
    public void ResetToOpening()
    {
        if (_enableOpening)
        {
            Transform.SetPositionAndRotation(_opening.Position, _opening.Rotation);
        }
    }

    /// <summary>Stops every camera tween and both camera sequences where they stand; a stopped sequence raises none of its events.</summary>
    public void KillAllAnima()
    {
        Tweens.Kill(Transform);
        _toTargetQuence?.Kill();
        _toTargetQuence = null;
        _introduceCameraQuence?.Kill();
        _introduceCameraQuence = null;
    }

    // Authoring helpers: the scene editor places the camera with these; nothing at run time calls them.
    public void UseCurrentPositionAsDefault() => _default = LocalPose();

    public void UseCurrentPositionAsPlaceCard() => _placeCard = LocalPose();

    public void UseCurrentPositionAsHighlight() => _highlight = LocalPose();

    public void UseCurrentPositionAsOpening() => _opening = LocalPose();

    public void UseCurrentPositionAsMoveToTargetOffsetPoint1() => _offsetPosition1 = WorldPose();

    public void UseCurrentPositionAsMoveToTargetOffsetPoint2() => _offsetPosition2 = WorldPose();

    public void UseCurrentPositionAsIntroduceCameraOffsetPoint1() => _introduceCameraOffsetPosition1 = WorldPose();

    public void UseCurrentPositionAsIntroduceCameraOffsetPoint2() => _introduceCameraOffsetPosition2 = WorldPose();

    public void ResetToDefault() => Preview(_default);

    public void PreviewPlaceCard() => Preview(_placeCard);

    public void PreviewHighlightGeneral() => Preview(_highlight);

    public void PreviewOpening() => Preview(_opening);

    public void PreviewMoveToTargetOffsetPoint1() => Preview(_offsetPosition1);

    public void PreviewMoveToTargetOffsetPoint2() => Preview(_offsetPosition2);

    public void PreviewIntroduceCameraOffsetPoint1() => Preview(_introduceCameraOffsetPosition1);

    public void PreviewIntroduceCameraOffsetPoint2() => Preview(_introduceCameraOffsetPosition2);

    public void PlayPreviewAnim() => MoveToTarget(Vector3.Zero, 0);

    public void PlayIntroduceCameraPreview() => MoveIntroduceCamera(Vector3.Zero);

    public void MarkDirty()
    {
    }

    public bool IsApplicationPlaying() => Application.IsPlaying;

    public bool IsApplicationPlayingAndEnableOpening() => Application.IsPlaying && _enableOpening;

    private void AppendPose(Sequence sequence, PositionAndRotation pose, float duration, Ease ease)
    {
        Tween move = TransformTweens.MoveTo(Transform, pose.Position, duration);
        move.Ease = ease;
        Tween rotate = TransformTweens.RotateTo(Transform, pose.Rotation, duration);
        rotate.Ease = ease;
        sequence.Append(move).Join(rotate);
    }

    private PositionAndRotation LocalPose() => new() { Position = Transform.LocalPosition, Rotation = Transform.LocalRotation };

    private PositionAndRotation WorldPose() => new() { Position = Transform.Position, Rotation = Transform.Rotation };

    private void Preview(PositionAndRotation pose) => Transform.SetLocalPositionAndRotation(pose.Position, pose.Rotation);

    private static PositionAndRotation Pose(float x, float y, float z, float ex, float ey, float ez) =>
        new() { Position = new Vector3(x, y, z), Rotation = Quaternion.Euler(ex, ey, ez) };

    /// <summary>A pose of the rig: world position and rotation. Shared by reference; the copying constructor makes a separate one.</summary>
    [Persistable]
    public sealed class PositionAndRotation
    {
        [Persist] public Vector3 Position;
        [Persist] public Quaternion Rotation;

        /// <summary>All eight numbers 0: the rotation is the all-zero quaternion until one is given.</summary>
        public PositionAndRotation()
        {
        }

        public PositionAndRotation(PositionAndRotation other)
        {
            ArgumentNullException.ThrowIfNull(other);
            Position = other.Position;
            Rotation = other.Rotation;
        }

        /// <summary>A new pose moved by <paramref name="offset"/>, with the same rotation.</summary>
        public static PositionAndRotation operator +(PositionAndRotation pose, Vector3 offset)
        {
            ArgumentNullException.ThrowIfNull(pose);
            return new PositionAndRotation { Position = pose.Position + offset, Rotation = pose.Rotation };
        }
    }

    /// <summary>An event without arguments; raising it with no listeners does nothing.</summary>
    public sealed class BattleCameraEvent
    {
        private readonly List<Action> _listeners = new();

        public void AddListener(Action listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        public void RemoveListener(Action listener) => _listeners.Remove(listener);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke()
        {
            // A copy: a listener may remove itself.
            foreach (Action listener in _listeners.ToArray())
            {
                listener();
            }
        }
    }
}

/// <summary>Sets its camera up anew shortly after it is enabled, by switching the camera off and on again.</summary>
public class ReEnableCamera : ScriptBehaviour
{
    public const float DelayTime = 0.001f;

    [Persist] private Camera? _camera;

    public Camera? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    protected override void OnEnabled() => Invoke(nameof(ReEnable), DelayTime);

    private void ReEnable()
    {
        if (_camera != null)
        {
            _camera.Enabled = false;
            _camera.Enabled = true;
        }
    }
}
