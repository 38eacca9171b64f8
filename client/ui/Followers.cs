using RunaEngine;
using RunaEngine.UI;

namespace Game.UI.Base
{
    /// <summary>
    /// Keeps a UI element over a point of the 3D world: the target's position plus an offset, seen through the
    /// world camera and placed into the UI root's rectangle through the UI camera. Nothing moves until all four
    /// references are set.
    /// </summary>
    public sealed class UIFollower : ScriptBehaviour
    {
        [Persist] private Camera? _mainCamera;
        [Persist] private Camera? _uiCamera;
        [Persist] private Transform? _uiRoot;
        [Persist] private Transform? _target;
        [Persist] private Vector3 _offset = Vector3.Zero;

        public Camera? MainCamera
        {
            get => _mainCamera;
            set => _mainCamera = value;
        }

        public Camera? UICamera
        {
            get => _uiCamera;
            set => _uiCamera = value;
        }

        public Transform? UIRoot
        {
            get => _uiRoot;
            set => _uiRoot = value;
        }

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        public Vector3 Offset
        {
            get => _offset;
            set => _offset = value;
        }

        protected override void OnWake() => UpdatePosition();

        protected override void OnEnabled() => UpdatePosition();

        protected override void OnFrame() => UpdatePosition();

        public void UpdatePosition()
        {
            if (_mainCamera == null || _uiCamera == null || _uiRoot == null || _target == null) return;
            if (_uiRoot is not RectTransform root) return;
            Vector3 screen = _mainCamera.WorldToScreenPoint(_target.Position + _offset);
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(screen.X, screen.Y), _uiCamera, out Vector2 local)) return;
            Vector3 world = root.TransformPoint(new Vector3(local.X, local.Y, 0));
            if (world != Transform.Position) Transform.Position = world;
        }
    }
}

namespace Game.UI.Chapter
{
    /// <summary>The chapter map's head-up element: each frame it stands over its target as the scene camera sees it.</summary>
    public sealed class ChapterHUDInfo : ScriptBehaviour
    {
        public GameObject? HUDFollowTarget;
        public Camera? UiCamera;
        public Camera? CameraScene;
        public RectTransform? root;

        protected override void OnFrame()
        {
            if (HUDFollowTarget == null || CameraScene == null || root == null) return;
            Vector3 screen = CameraScene.WorldToScreenPoint(HUDFollowTarget.Transform.Position);
            // The point is used whether or not it lies in the rectangle's plane: the marker only ever moves with it.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(screen.X, screen.Y), UiCamera, out Vector2 local);
            Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
        }
    }

    /// <summary>One stage marker of the chapter map: its parts, which the scripts show and hide, and the camera's offset.</summary>
    public sealed class ChapterStageInfo : ScriptBehaviour
    {
        public Vector3 CameraOffset;
        public int StageId;
        public GameObject? BackGroundObject;
        public GameObject? GroundLineObject;
        public GameObject? ModelLockObject;
        public GameObject? UIDotLineObject;
        public GameObject? GrayStateObject;
        public GameObject? NormalEffect;
        public GameObject? EliteEffect;
    }
}

namespace Game.UI.TimePack
{
    /// <summary>
    /// Offsets a UI element by a triangle wave of the horizontal scroll position of the scroll view it sits in:
    /// at rest while the content stands on a multiple of <see cref="width"/>, <see cref="maxOffset"/> away half-way
    /// between two of them (a parallax bump between pages).
    /// </summary>
    public sealed class UIDisplacer : ScriptBehaviour
    {
        public float width = 1000;
        public Vector3 maxOffset = Vector3.Zero;
        private Vector3 _origin;

        protected override void OnWake()
        {
            if (Transform is RectTransform rect) _origin = rect.AnchoredPosition3D;
        }

        protected override void OnFrame()
        {
            if (Transform is not RectTransform rect) return;
            ScrollRect? scroll = GetComponentInParent<ScrollRect>();
            if (scroll == null) return;
            RectTransform? content = scroll.Content;
            if (content == null) return;
            Vector3 at = _origin + maxOffset * Factor(content.AnchoredPosition.X, width);
            rect.AnchoredPosition = new Vector2(at.X, at.Y);
        }

        /// <summary>The wave at scroll position <paramref name="x"/>: 0 on multiples of <paramref name="width"/>, 1 half-way between.</summary>
        internal static float Factor(float x, float width)
        {
            float a = MathF.Abs(x) % width;
            float half = width / 2;
            return 1 - MathF.Abs(a - half) / half;
        }
    }
}

/// <summary>Hides its targets (its own object when none are set) when it starts and shows them <see cref="delayTime"/> seconds later.</summary>
public sealed class DelayActive : ScriptBehaviour
{
    public float delayTime = 1;
    public Transform?[]? Targets;

    protected override void OnFirstFrame()
    {
        DelayedSwitch.Start(this, ref Targets, false);
        // An invoke outlives the hiding of the own object; a routine would stop with it.
        Invoke(nameof(ShowTargets), delayTime);
    }

    private void ShowTargets() => DelayedSwitch.Set(Targets, true);
}

/// <summary>Shows its targets (its own object when none are set) when it starts and hides them <see cref="delayTime"/> seconds later.</summary>
public sealed class DelayDeactive : ScriptBehaviour
{
    public float delayTime = 0.01f;
    public Transform?[]? Targets;

    protected override void OnFirstFrame()
    {
        DelayedSwitch.Start(this, ref Targets, true);
        Invoke(nameof(HideTargets), delayTime);
    }

    private void HideTargets() => DelayedSwitch.Set(Targets, false);
}

internal static class DelayedSwitch
{
    public static void Start(ScriptBehaviour owner, ref Transform?[]? targets, bool active)
    {
        if (targets == null || targets.Length == 0) targets = [owner.Transform];
        Set(targets, active);
    }

    public static void Set(Transform?[]? targets, bool active)
    {
        if (targets == null) return;
        foreach (Transform? t in targets)
        {
            if (t != null) t.GameObject.SetActive(active);
        }
    }
}

/// <summary>
/// Turns the object toward the main camera every frame: straight at it, or, with <see cref="LookMode"/>, about
/// the vertical only (an upright object then faces the camera's horizontal direction).
/// </summary>
public sealed class LookAtMainCamera : ScriptBehaviour
{
    public bool LookMode;

    protected override void OnFrame()
    {
        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector3 v = camera.Transform.Position - Transform.Position;
        if (!LookMode)
        {
            Transform.LookAt(camera.Transform.Position, Vector3.Up);
            return;
        }
        Vector3 side = Vector3.Cross(Vector3.Up, v);
        Vector3 facing = Vector3.Cross(Transform.Up, side);
        Transform.LocalRotation = Quaternion.LookRotation(-facing, Vector3.Up);
    }
}
