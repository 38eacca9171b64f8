using Game.UI.Chapter;
using nLoom.Core.Utils.Runa;
using Platform.Tween;
using RunaEngine;
using RunaEngine.EventSystems;

namespace Game.Scene
{
    /// <summary>
    /// An orbit camera around <see cref="target"/>: one finger turns it (yaw and pitch within limits), two zoom it
    /// (distance within limits); it follows the target, damped or at once, hides the ceiling when looking from
    /// above and hides the walls standing between it and the target. A gesture that starts on a UI element
    /// moves nothing while it lasts.
    /// </summary>
    public sealed class CameraMotion : ScriptBehaviour
    {
        public const float TurnRate = 0.0008f;
        public const float PitchRate = -0.0005f;
        public const float ZoomRate = -0.003f;
        public const float CeilingPitch = 8.5f;

        public GameObject? ceil;
        public GameObject?[] wallPoints = [];
        public bool motionEnabled = true;
        public bool operationLock;
        private bool isOverUI;
        public Transform? target;
        public Vector3 targetOffset = Vector3.Zero;
        public float x;
        public float y;
        public float z;
        public float xSpeed = 100;
        public float ySpeed = 100;
        public float mSpeed = 5;
        public float yMinLimit;
        public float yMaxLimit = 60;
        public float leftMax = -365;
        public float rightMax = 365;
        public float distance = 20;
        public float minDistance = 12.5f;
        public float maxDistance = 30;
        public bool needDamping = true;
        public float damping = 3;
        private Vector2 _oldPosition1;
        private Vector2 _oldPosition2;
        private bool _isSingleFinger;
        private State _saved = new(0, 0, 0, Vector3.Zero, 0, 60, 20, 12.5f, 30);

        /// <summary>The setting <see cref="SaveState"/> keeps.</summary>
        private readonly record struct State(float X, float Y, float Z, Vector3 TargetOffset, float YMinLimit, float YMaxLimit,
            float Distance, float MinDistance, float MaxDistance);

        public GameObject? Ceil
        {
            get => ceil;
            set => ceil = value;
        }

        public bool MotionEnabled
        {
            get => motionEnabled;
            set => motionEnabled = value;
        }

        public bool OperationLock
        {
            get => operationLock;
            set => operationLock = value;
        }

        protected override void OnFirstFrame()
        {
            Vector3 e = Transform.EulerAngles;
            x = e.Y;
            y = e.X;
        }

        /// <summary>
        /// The angle wrapped once into −360..360 when just outside it, then clamped to [min, max]. Limits that
        /// scripts set the wrong way round (min above max) give min or max rather than an error every frame.
        /// </summary>
        public static float ClampAngle(float angle, float min, float max)
        {
            if (angle < -360) angle += 360;
            if (angle > 360) angle -= 360;
            return EngineMath.Clamp(angle, min, max);
        }

        public void RotationXAroundTarget(float angle) => x = ClampAngle(x - angle, leftMax, rightMax);

        public void RotationXToTarget(float angle)
        {
            RotationXAroundTarget(angle);
            Transform.Rotation = Quaternion.Euler(y, x, z);
        }

        public void SaveState() => _saved = new State(x, y, z, targetOffset, yMinLimit, yMaxLimit, distance, minDistance, maxDistance);

        public void RestoreState() =>
            (x, y, z, targetOffset, yMinLimit, yMaxLimit, distance, minDistance, maxDistance) =
            (_saved.X, _saved.Y, _saved.Z, _saved.TargetOffset, _saved.YMinLimit, _saved.YMaxLimit, _saved.Distance, _saved.MinDistance, _saved.MaxDistance);

        protected override void OnLateFrame()
        {
            if (target == null || !motionEnabled) return;
            if (Input.GetMouseButtonDown(0) && CameraGestures.PressOverUI()) isOverUI = true;
            else if (Input.GetMouseButtonUp(0)) isOverUI = false;
            if (isOverUI) return;

            int touches = Input.TouchCount;
            if (touches == 1 && !operationLock) Turn(Input.GetTouch(0).DeltaPosition);
            else if (touches >= 2 && !operationLock) Zoom(Input.GetTouch(0), Input.GetTouch(1));

            if (ceil != null) ceil.SetActive(y < CeilingPitch);
            foreach (GameObject? wall in wallPoints)
            {
                if (wall == null) continue;
                Vector3 toCamera = Transform.Position - wall.Transform.Position;
                wall.SetActive(Vector3.Dot(wall.Transform.Forward, toCamera) <= 0);
            }

            Quaternion rotation = Quaternion.Euler(y, x, z);
            Vector3 position = rotation * new Vector3(0, 0, -distance) + target.Position + targetOffset;
            if (needDamping)
            {
                float t = Time.DeltaTime * damping;
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, rotation, t);
                Transform.Position = Vector3.Lerp(Transform.Position, position, t);
            }
            else
            {
                Transform.Rotation = rotation;
                Transform.Position = position;
            }
        }

        private void Turn(Vector2 delta)
        {
            // Seen upside down (pitch past the vertical) a drag turns the other way.
            float k = (y > 90 && y < 270) || (y > -270 && y < -90) ? -TurnRate : TurnRate;
            x += delta.X * xSpeed * k;
            y += delta.Y * ySpeed * PitchRate;
            x = ClampAngle(x, leftMax, rightMax);
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            _isSingleFinger = true;
        }

        private void Zoom(Touch first, Touch second)
        {
            if (_isSingleFinger)
            {
                _oldPosition1 = first.Position;
                _oldPosition2 = second.Position;
            }
            if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved) return;
            float spread = Vector2.Distance(first.Position, second.Position) - Vector2.Distance(_oldPosition1, _oldPosition2);
            distance = EngineMath.Clamp(distance + spread * mSpeed * ZoomRate, minDistance, maxDistance);
            _oldPosition1 = first.Position;
            _oldPosition2 = second.Position;
            _isSingleFinger = false;
        }
    }

    /// <summary>
    /// The chapter-map camera: one finger drags it up and down between <see cref="LimitMin"/> and
    /// <see cref="LimitMax"/> (dragging up moves it down) and it glides to where the drag put it; locked on a
    /// stage it moves to that stage's camera height and stays.
    /// </summary>
    public sealed class CameraChapterMotion : ScriptBehaviour
    {
        public const float GlideRate = 3;
        public const float LockSeconds = 0.5f;

        public float Speed = 10;
        public float LimitMin;
        public float LimitMax;
        public Vector3 dragOrigin = Vector3.Zero;
        public Vector3 targetPosition;
        public bool isLockOperate;
        public bool isOverUI;
        public Transform? target;

        // Settings the scripts read and write; the behaviour itself does not use them.
        public float distance = 4;
        public float x;
        public float y;
        public float z;
        public Vector3 targetOffset = new(5, -45, -12);
        public float fixRotation = -49.5f;
        public float dragRotation = -25;
        public Vector3 dragPosition = new(0, 114, -50.4f);

        private Camera? _camera;

        protected override void OnWake()
        {
            _camera = GetComponent<Camera>();
            targetPosition = Transform.Position;
        }

        protected override void OnFrame()
        {
            if (isLockOperate) return;
            if (Input.GetMouseButtonDown(0))
            {
                isOverUI = CameraGestures.PressOverUI();
                if (isOverUI) return;
            }
            else if (isOverUI)
            {
                return;
            }

            if (Input.TouchCount == 1) Drag(Input.GetTouch(0));

            Vector3 position = Transform.Position;
            Vector3 next = target == null ? Vector3.Lerp(position, targetPosition, Time.DeltaTime * GlideRate) : position;
            if (next.Y < LimitMin) next.Y = LimitMin;
            if (next.Y > LimitMax) next.Y = LimitMax;
            if (next != position) Transform.Position = next;
        }

        private void Drag(Touch touch)
        {
            var at = new Vector3(touch.Position.X, touch.Position.Y, 0);
            if (touch.Phase == TouchPhase.Began) dragOrigin = at;
            if (touch.Phase != TouchPhase.Moved || dragOrigin == Vector3.Zero || _camera == null) return;
            float d = _camera.ScreenToViewportPoint(at - dragOrigin).Y;
            float height = Transform.Position.Y;
            if ((d < 0 && height >= LimitMax) || (d > 0 && height < LimitMin)) return;
            targetPosition = Transform.Position + new Vector3(0, -Speed * d, 0);
            Vector3 pointer = Input.MousePosition;
            dragOrigin = new Vector3(pointer.X, pointer.Y, 0);
        }

        /// <summary>Locks the camera on the stage <paramref name="t"/> and moves it to the stage's camera height.</summary>
        public void ChangeCameraState(GameObject t)
        {
            ArgumentNullException.ThrowIfNull(t);
            target = t.Transform;
            isLockOperate = true;
            ChapterStageInfo? stage = t.GetComponent<ChapterStageInfo>();
            float height = stage != null ? stage.CameraOffset.Y : Transform.LocalPosition.Y;
            Tweens.Play(TransformTweens.LocalMoveY(Transform, height, LockSeconds));
        }

        /// <summary>Unlocks the camera; it glides back towards the last drag target.</summary>
        public void ResetCamera()
        {
            target = null;
            isLockOperate = false;
        }

        public void LookAtStage()
        {
        }
    }

    internal static class CameraGestures
    {
        /// <summary>Whether this frame's press lies on a UI element; without an event system there is no UI to press.</summary>
        public static bool PressOverUI()
        {
            if (EventSystem.Current == null) return false;
            Vector3 p = Input.MousePosition;
            return InputUtils.IsPointOverUIObject(new Vector2(p.X, p.Y));
        }
    }
}
