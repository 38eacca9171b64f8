namespace nLoom.Dorvi.Runtime.Events.Camera;

using RunaEngine;

/// <summary>
/// A noise shake of the first camera with a tag, scaled by a strength that follows the recovery tween over the
/// event. Each event saves the camera's pose when initialised and writes it back on finish and stop.
/// </summary>
public abstract class FShakeCameraEvent : FEvent
{
    [Persist, TagSelector] private string _cameraTag = RunaEngine.Camera.MainCameraTag;
    [Persist] private float _frequency;
    [Persist] private Vector3 _magnitude;
    [Persist] private FTweenFloat? _recoveryTween;
    private CameraShake _shake;
    private RunaEngine.Camera? _camera;
    private Vector3 _originPosition;
    private Quaternion _originQuaternion = Quaternion.Identity;

    public string CameraTag
    {
        get => _cameraTag;
        set => _cameraTag = value;
    }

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

    /// <summary>The camera this event shakes.</summary>
    protected Transform? CameraTransform => _camera != null ? _camera.Transform : null;

    protected Vector3 OriginPosition => _originPosition;

    protected Quaternion OriginQuaternion => _originQuaternion;

    protected override void OnInit()
    {
        _shake.Begin(ref _recoveryTween);
        _camera = null;
        foreach (RunaEngine.Camera camera in RunaEngine.Camera.AllCameras)
        {
            if (!camera.CompareTag(_cameraTag)) continue;
            _camera = camera;
            _originPosition = camera.Transform.LocalPosition;
            _originQuaternion = camera.Transform.LocalRotation;
            break;
        }
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        Vector3 offset = _shake.Next(_magnitude, _frequency, _recoveryTween!, timeSinceTrigger / LengthTime);
        if (_camera != null) OnShake(offset);
    }

    /// <summary>Moves the camera by <paramref name="offset"/> from the saved pose.</summary>
    protected abstract void OnShake(Vector3 offset);

    protected override void OnFinish() => EndShake();

    protected override void OnStop() => EndShake();

    private void EndShake()
    {
        _shake.End();
        if (_camera == null) return;
        _camera.Transform.LocalPosition = _originPosition;
        _camera.Transform.LocalRotation = _originQuaternion;
    }
}

/// <summary>Shakes the camera's local position.</summary>
[FEvent("Camera/Shake Camera Position")]
public class FShakeCameraPositionEvent : FShakeCameraEvent
{
    protected override void OnShake(Vector3 offset) => CameraTransform!.LocalPosition = OriginPosition + offset;
}

/// <summary>Shakes the camera's rotation: its world rotation becomes the saved local angles plus the offset.</summary>
[FEvent("Camera/Shake Camera Rotation")]
public class FShakeCameraRotationEvent : FShakeCameraEvent
{
    protected override void OnShake(Vector3 offset) => CameraTransform!.Rotation = Quaternion.Euler(OriginQuaternion.EulerAngles + offset);
}
