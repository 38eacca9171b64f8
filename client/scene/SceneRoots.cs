using nLoom.Core.Behaviours.Snapshots;
using RunaEngine;

namespace Game.Base
{
    /// <summary>The scene's cameras and the object that carries them, as the scene sets them.</summary>
    public sealed class CameraGroup : ScriptBehaviour
    {
        [Persist] private GameObject? _cameraRoot;
        [Persist] private Camera? _mainCamera = null;
        [Persist] private Camera? _mainUICamera3D = null;
        [Persist] private Camera? _hudCamera = null;
        [Persist] private Camera? _uiCamera2D = null;
        [Persist] private Camera? _uiCamera3D = null;

        public Camera? MainCamera
        {
            get => _mainCamera;
            set => _mainCamera = value;
        }

        public GameObject? CameraRoot
        {
            get => _cameraRoot;
            set => _cameraRoot = value;
        }

        public Camera? MainUICamera3D => _mainUICamera3D;

        public Camera? HUDCamera => _hudCamera;

        public Camera? UICamera2D => _uiCamera2D;

        public Camera? UICamera3D => _uiCamera3D;
    }

    /// <summary>The scene's UI roots; the shell's windows go under the element "UIMask" of <see cref="UIRoot2D"/>.</summary>
    public sealed class RootGroup : ScriptBehaviour
    {
        [Persist] private Transform? _hudRoot;
        [Persist] private Transform? _uiRoot2D;
        [Persist] private Transform? _uiRoot3D;
        [Persist] private Transform? _ui3DLow;
        [Persist] private Transform? _ui3DHigh;

        public Transform? HUDRoot => _hudRoot;

        public Transform? UIRoot2D => _uiRoot2D;

        public Transform? UIRoot3D => _uiRoot3D;

        public Transform? UI3DLow => _ui3DLow;

        public Transform? UI3DHigh => _ui3DHigh;

        /// <summary>Sets the roots (a scene built in code).</summary>
        public void SetRoots(Transform? hudRoot, Transform? uiRoot2D, Transform? uiRoot3D, Transform? ui3DLow, Transform? ui3DHigh)
        {
            _hudRoot = hudRoot;
            _uiRoot2D = uiRoot2D;
            _uiRoot3D = uiRoot3D;
            _ui3DLow = ui3DLow;
            _ui3DHigh = ui3DHigh;
        }
    }

    /// <summary>Each frame moves the object to its target's world position, while the target exists.</summary>
    public sealed class SyncPosition : ScriptBehaviour
    {
        [Persist] private Transform? _target;

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        protected override void OnFrame()
        {
            if (_target != null) Transform.Position = _target.Position;
        }
    }

    /// <summary>Each frame turns the object to its target's world rotation, while the target exists.</summary>
    public sealed class SyncRotation : ScriptBehaviour
    {
        [Persist] private Transform? _target;

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        protected override void OnFrame()
        {
            if (_target != null) Transform.Rotation = _target.Rotation;
        }
    }
}

namespace Game.Base.Scene
{
    /// <summary>
    /// Turns the object each frame by <see cref="rotateSpeed"/> (degrees per second about x, y, z), the step
    /// applied before the old rotation (so about the world's axes, or the parent's when local); with a centre it
    /// circles the centre instead, keeping its own orientation.
    /// </summary>
    public sealed class AutoRotate : ScriptBehaviour
    {
        public bool isLocal;
        public Vector3 rotateSpeed;
        public Transform? targetCenter;

        protected override void OnFrame()
        {
            Quaternion q = Quaternion.Euler(rotateSpeed * Time.DeltaTime);
            if (targetCenter != null)
            {
                Vector3 centre = targetCenter.Position;
                Transform.Position = centre + q * (Transform.Position - centre);
            }
            else if (isLocal)
            {
                Transform.LocalRotation = q * Transform.LocalRotation;
            }
            else
            {
                Transform.Rotation = q * Transform.Rotation;
            }
        }
    }

    /// <summary>Shader levels of detail.</summary>
    public enum LODLevel
    {
        Low = 200,
        Middle = 300,
        High = 600,
    }

    /// <summary>
    /// Sets the global maximum shader level of detail from the stored picture quality ("GameQualityLevel",
    /// <see cref="Quality.BehaviourQualityLevel.High"/> when none is stored) when it is created.
    /// </summary>
    public sealed class ShaderLOD : ScriptBehaviour
    {
        public const string QualityKey = "GameQualityLevel";

        public LODLevel lodLevel = LODLevel.High;

        private readonly Dictionary<Quality.BehaviourQualityLevel, LODLevel> _quality2Lod = new()
        {
            [Quality.BehaviourQualityLevel.Low] = LODLevel.Low,
            [Quality.BehaviourQualityLevel.Middle] = LODLevel.Middle,
            [Quality.BehaviourQualityLevel.High] = LODLevel.High,
        };

        /// <summary>A stored level the map does not hold changes nothing.</summary>
        protected override void OnWake()
        {
            var stored = (Quality.BehaviourQualityLevel)Prefs.GetInt(QualityKey, (int)Quality.BehaviourQualityLevel.High);
            if (_quality2Lod.TryGetValue(stored, out LODLevel lod)) SetShaderLOD(lod);
        }

        /// <summary>Stores <paramref name="lod"/> and makes it the global maximum shader level of detail at once.</summary>
        public void SetShaderLOD(LODLevel lod)
        {
            lodLevel = lod;
            RunaEngine.Quality.GlobalMaximumShaderLod = (int)lod;
        }
    }
}

namespace Game.Base.Snapshots
{
    /// <summary>What a snapshot of an avatar records: its transform.</summary>
    public sealed class AvatarSnapshotSettings : GameObjectSnapshotSettings
    {
        private static readonly Type?[] s_types = [typeof(TransformSnapshot)];

        public override IReadOnlyList<Type?>? SnapshotTypes => s_types;
    }
}
