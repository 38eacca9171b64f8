using RunaEngine;

namespace Game.Base.Recorder;

public enum RecorderState
{
    /// <summary>A GIF is being written; no frames are taken.</summary>
    Prepare = 0,

    /// <summary>Recording.</summary>
    Finish = 1,
}

/// <summary>
/// Keeps the last seconds of the screen as a ring of frames read back after the UI camera rendered, about three a
/// second, and writes them on request as an animated GIF on a worker thread. In the window the canvases are
/// drawn after every camera, so a frame the UI camera's render calls for is read back once the canvases are
/// drawn too: the frame holds what the screen shows.
/// </summary>
public class ScreenRecord : ScriptBehaviour
{
    internal const string CameraName = "UICamera2D";

    private static ScreenRecord? instance;

    public int durationTime = 8;
    public float shotTime = 0.33f;
    public float nextTime;
    public int repeat = -1;
    public int quality = 15;
    private readonly Queue<Texture2D> bufferQueue = new();
    private int _state = (int)RecorderState.Finish;
    private GameWindow? _window;
    private bool _shotDue;

    public Action? OnPreProcessingDone;
    public Action<int, float>? OnFileSaveProgress;
    public Action<int, string>? OnFileSaved;

    /// <summary>Called with the worker id and the reason when a save writes no file.</summary>
    public Action<int, string>? OnFileSaveFailed;

    /// <summary>The local clock naming the files (tests set it).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The last worker started (tests wait for it).</summary>
    internal GifWorker? LastWorker { get; private set; }

    public RecorderState State
    {
        get => (RecorderState)Volatile.Read(ref _state);
        private set => Volatile.Write(ref _state, (int)value);
    }

    internal int FrameCount => bufferQueue.Count;

    public static ScreenRecord? GetInstance() => instance;

    internal static void SetInstance(ScreenRecord? recorder) => instance = recorder;

    protected override void OnFirstFrame()
    {
        nextTime = 0;
        State = RecorderState.Finish;
        Camera.Rendered += OnCameraRendered;
        _window = Engine.Window;
        if (_window != null) _window.Drawing += OnWindowDrawn;
    }

    protected override void OnDestroyed()
    {
        Camera.Rendered -= OnCameraRendered;
        if (_window != null) _window.Drawing -= OnWindowDrawn;
        _window = null;
        foreach (Texture2D texture in bufferQueue) Destroy(texture);
        bufferQueue.Clear();
        if (instance == this) instance = null;
    }

    private void OnCameraRendered(Camera camera)
    {
        if (camera.Name != CameraName || State != RecorderState.Finish) return;
        float t = Time.FixedTime;
        if (t - nextTime < shotTime) return;
        nextTime = t;
        if (_window != null)
        {
            _shotDue = true;
            return;
        }
        var frame = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, false);
        frame.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        frame.Apply();
        Add(frame);
    }

    /// <summary>The window has drawn the frame, canvases included: the frame the UI camera called for is read back now.</summary>
    private void OnWindowDrawn(FrameInfo info)
    {
        if (!_shotDue) return;
        _shotDue = false;
        if (State != RecorderState.Finish) return;
        FrameImage image = _window!.ReadFrameBuffer();
        var pixels = new Color32[image.Width * image.Height];
        byte[] rgba = image.Rgba;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], 255);
        var frame = new Texture2D(image.Width, image.Height, TextureFormat.RGB24, false);
        frame.SetPixels32(pixels);
        frame.Apply();
        Add(frame);
    }

    private void Add(Texture2D frame)
    {
        if (bufferQueue.Count > durationTime / shotTime) Destroy(bufferQueue.Dequeue());
        bufferQueue.Enqueue(frame);
    }

    public void Capture(string path)
    {
        if (State != RecorderState.Finish)
        {
            EngineLog.Warning("当前正在生成GIF，请稍等...");
            return;
        }
        State = RecorderState.Prepare;
        string file = Path.Combine(path, Now().ToString("MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".gif");
        HandOver(file);
    }

    private void HandOver(string file)
    {
        var frames = new List<GifFrame>(bufferQueue.Count);
        foreach (Texture2D texture in bufferQueue)
        {
            frames.Add(new GifFrame(texture.Width, texture.Height, texture.GetPixels32()));
            Destroy(texture);
        }
        bufferQueue.Clear();
        if (OnPreProcessingDone != null) SyncContext.RunOnRunaThread(OnPreProcessingDone);
        var encoder = new GifEncoder(repeat, quality, (int)MathF.Round(shotTime * 1000));
        var worker = new GifWorker(frames, encoder, file,
            (id, fraction) => SyncContext.RunOnRunaThread(() => OnFileSaveProgress?.Invoke(id, fraction)),
            (id, path) => SyncContext.RunOnRunaThread(() => OnFileSaved?.Invoke(id, path)),
            () => State = RecorderState.Finish,
            (id, reason) => SyncContext.RunOnRunaThread(() => OnFileSaveFailed?.Invoke(id, reason)));
        LastWorker = worker;
        worker.Start();
    }
}

/// <summary>The recorder's static entry: create it, destroy it, save the recent seconds.</summary>
public static class ScreenRecordCtrl
{
    public static void CreateScreenRecord()
    {
        if (ScreenRecord.GetInstance() != null) return;
        var go = new GameObject("ScreenRecord");
        EngineObject.KeepAcrossSceneLoads(go);
        go.AddComponent<SyncContext>();
        ScreenRecord.SetInstance(go.AddComponent<ScreenRecord>());
    }

    public static void DestroyScreenRecord()
    {
        ScreenRecord? recorder = ScreenRecord.GetInstance();
        if (recorder == null) return;
        EngineObject.Destroy(recorder.GameObject);
        ScreenRecord.SetInstance(null);
    }

    /// <summary>
    /// Saves the recent frames under "ScreenShots" in the working directory. <paramref name="onFileSaveFailed"/>
    /// gets the reason when no file is written: at once (worker id -1) when the folder cannot be made, else from
    /// the worker.
    /// </summary>
    public static void CallScreenRecord(Action? onPreProcessingDone, Action<int, float>? onFileSaveProgress, Action<int, string>? onFileSaved,
        Action<int, string>? onFileSaveFailed = null)
    {
        ScreenRecord? recorder = ScreenRecord.GetInstance();
        if (recorder == null)
        {
            EngineLog.Info("调用失败，没有开启屏幕回溯功能");
            return;
        }
        string directory = Path.GetFullPath("ScreenShots");
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The frames stay in the ring, so a save once the folder can be made still holds them.
            string reason = "the folder " + directory + " cannot be made: " + e.Message;
            nLoom.Core.Loggers.Logger.Error("Saving the recording failed: {0}", reason);
            onFileSaveFailed?.Invoke(-1, reason);
            return;
        }
        recorder.OnPreProcessingDone = onPreProcessingDone;
        recorder.OnFileSaveProgress = onFileSaveProgress;
        recorder.OnFileSaved = onFileSaved;
        recorder.OnFileSaveFailed = onFileSaveFailed;
        recorder.Capture(directory);
    }
}
