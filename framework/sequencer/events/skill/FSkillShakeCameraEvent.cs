namespace nLoom.Dorvi.Runtime.Events.Skill;

using RunaEngine;

/// <summary>
/// A noise shake of the camera root, once per sequence frame, scaled by a strength that follows the recovery
/// tween over the event. All skill shakes share one saved camera pose and one set of running shakes: the first
/// shake to start saves the pose, the last to end puts it back (when it moved the camera itself). A shake whose
/// object is destroyed without being stopped leaves the set the same way, so the camera is not left shaken and
/// later shakes save and restore again.
/// </summary>
public abstract class FSkillShakeCameraEvent : FSkillEvent
{
    private static readonly List<FSkillShakeCameraEvent> s_shaking = new();
    private static Vector3 s_originPosition;
    private static Quaternion s_originQuaternion = Quaternion.Identity;

    [Persist] private float _frequency;
    [Persist] private Vector3 _magnitude;
    [Persist] private FTweenFloat? _recoveryTween;
    private CameraShake _shake;
    private GameObject? _camera;
    private int _lastFrame = -1;
    private bool _changed;

    public float Frequency
    {
        get => _frequency;
        set => _frequency = value;
    }

    public Vector3 Magnitude
    {
        get => _magnitude;
        set => _magnitude = value;
    }

    public FTweenFloat? RecoveryTween
    {
        get => _recoveryTween;
        set => _recoveryTween = value;
    }

    /// <summary>How many skill shakes are running now.</summary>
    public static int RunningCount => s_shaking.Count;

    /// <summary>The camera this shake moves (none when the setting names none and there is no main camera).</summary>
    protected GameObject? CameraObject => _camera;

    protected static Vector3 OriginPosition => s_originPosition;

    protected static Quaternion OriginQuaternion => s_originQuaternion;

    protected override void OnInit()
    {
        base.OnInit();
        _shake.Begin(ref _recoveryTween);
        GameObject? root = Sequence.RuntimeSetting != null ? Sequence.RuntimeSetting.CameraRoot : null;
        if (root != null)
        {
            _camera = root;
        }
        else
        {
            Camera? main = Camera.Main;
            _camera = main != null ? main.GameObject : null;
        }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (s_shaking.Count == 0 && _camera != null)
        {
            s_originPosition = _camera.Transform.LocalPosition;
            s_originQuaternion = _camera.Transform.LocalRotation;
        }
        if (!s_shaking.Contains(this)) s_shaking.Add(this);
    }

    protected override void OnUpdateEventInFrame(float framesSinceTrigger)
    {
        int frame = (int)framesSinceTrigger;
        if (_camera == null || frame == _lastFrame) return;
        _lastFrame = frame;
        OnShake(_shake.Next(_magnitude, _frequency, _recoveryTween!, framesSinceTrigger / Length));
        _changed = true;
    }

    /// <summary>Moves the camera by <paramref name="offset"/> from the saved pose.</summary>
    protected abstract void OnShake(Vector3 offset);

    protected override void OnFinish() => EndShake();

    protected override void OnStop()
    {
        _lastFrame = -1;
        EndShake();
    }

    protected override void OnDestroyed()
    {
        if (s_shaking.Contains(this)) EndShake();
    }

    protected override void OnApplicationQuitting() => s_shaking.Clear();

    private void EndShake()
    {
        _shake.End();
        s_shaking.Remove(this);
        if (_camera == null) return;
        if (s_shaking.Count == 0 && _changed)
        {
            _camera.Transform.LocalPosition = s_originPosition;
            _camera.Transform.LocalRotation = s_originQuaternion;
        }
        _changed = false;
    }
}

/// <summary>Shakes the camera root's local position.</summary>
[FEvent("Skill/Shake Camera/Shake Position")]
public class FShakeCameraPositionEvent : FSkillShakeCameraEvent
{
    protected override void OnShake(Vector3 offset) => CameraObject!.Transform.LocalPosition = OriginPosition + offset;
}

/// <summary>Shakes the camera root's local rotation by Euler degrees.</summary>
[FEvent("Skill/Shake Camera/Shake Rotation")]
public class FShakeCameraRotationEvent : FSkillShakeCameraEvent
{
    protected override void OnShake(Vector3 offset) => CameraObject!.Transform.LocalRotation = Quaternion.Euler(OriginQuaternion.EulerAngles + offset);
}
