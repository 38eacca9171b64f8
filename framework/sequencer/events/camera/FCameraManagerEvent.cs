namespace nLoom.Dorvi.Runtime.Events.Camera;

using RunaEngine;

/// <summary>Makes one camera active for the event's range; the cameras of all Camera Manager events of the track start inactive.</summary>
[FEvent("Camera/Camera Manager")]
public class FCameraManagerEvent : FEvent
{
    [Persist] private RunaEngine.Camera? _camera;

    public RunaEngine.Camera? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    public override string? Text
    {
        get => _camera != null ? _camera.Name : "!Missing!";
        set { }
    }

    protected override void OnInit()
    {
        if (!IsFirstEvent || Track == null) return;
        foreach (FEvent e in Track.Events)
        {
            if (e is FCameraManagerEvent manager && manager._camera != null) manager._camera.GameObject.SetActive(false);
        }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (_camera != null) _camera.GameObject.SetActive(true);
    }

    protected override void OnFinish()
    {
        if (_camera != null) _camera.GameObject.SetActive(false);
    }
}
