using System.Globalization;
using Game.Base.Recorder;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Perfs;

/// <summary>
/// The screen recorder's controls on the performance tab: a switch that starts the recorder (index 0) and stops
/// it (index 1), a button that saves the recent seconds as a GIF under "ScreenShots", and a line that tells what
/// the recorder is doing. The recorder takes its frames after the camera "UICamera2D" has drawn; a scene
/// without one gets a camera of that name that draws nothing, placed after every other camera, with the recorder.
/// </summary>
public class ScreenRecordControl : ScriptBehaviour
{
    internal const string Idle = "The recorder is off.";
    internal const string NotRecording = "Switch the recorder on first.";

    [Persist] private UIButtonGroup? _switch;
    [Persist] private UIButton? _save;
    [Persist] private Text? _tips;

    internal void Assign(UIButtonGroup recordSwitch, UIButton save, Text tips) => (_switch, _save, _tips) = (recordSwitch, save, tips);

    /// <summary>The file written last, when one was.</summary>
    internal string? LastSaved { get; private set; }

    protected override void OnWake()
    {
        if (_switch != null) _switch.onSelectedChanged.AddListener(OnSwitchChanged);
        if (_save != null) _save.OnClick.AddListener(Save);
        Tell(ScreenRecord.GetInstance() != null ? Recording() : Idle);
    }

    public void OnSwitchChanged(int index)
    {
        if (index == 0) StartRecording();
        else StopRecording();
    }

    public void StartRecording()
    {
        ScreenRecordCtrl.CreateScreenRecord();
        ScreenRecord recorder = ScreenRecord.GetInstance()!;
        if (!Array.Exists(Camera.AllCameras, c => c.Name == ScreenRecord.CameraName))
        {
            var go = new GameObject(ScreenRecord.CameraName);
            go.Transform.SetParent(recorder.Transform, false);
            Camera camera = go.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.Nothing;
            camera.CullingMask = 0;
            camera.Depth = 1000;
        }
        Tell(Recording());
    }

    public void StopRecording()
    {
        ScreenRecordCtrl.DestroyScreenRecord();
        Tell(Idle);
    }

    /// <summary>Writes the recent seconds; the line shows the progress and then the file.</summary>
    public void Save()
    {
        if (ScreenRecord.GetInstance() == null)
        {
            Tell(NotRecording);
            return;
        }
        ScreenRecordCtrl.CallScreenRecord(
            () => Tell("Writing the GIF..."),
            (_, fraction) => Tell(string.Format(CultureInfo.InvariantCulture, "Writing the GIF: {0:0}%", fraction * 100)),
            (_, path) =>
            {
                LastSaved = path;
                Tell("Saved " + path);
            },
            (_, reason) => Tell("The GIF was not written: " + reason));
    }

    private static string Recording()
    {
        ScreenRecord? recorder = ScreenRecord.GetInstance();
        int seconds = recorder != null ? recorder.durationTime : 0;
        return string.Format(CultureInfo.InvariantCulture, "Recording: the last {0} seconds are kept.", seconds);
    }

    private void Tell(string text)
    {
        if (_tips != null) _tips.Value = text;
    }
}
