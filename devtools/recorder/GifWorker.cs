using SixLabors.ImageSharp;

namespace Game.Base.Recorder;

/// <summary>Encodes frames to a GIF file on a thread of its own and reports progress, the saved file and the end.</summary>
public sealed class GifWorker
{
    private static int s_nextId = -1;

    private readonly List<GifFrame> _frames;
    private readonly GifEncoder _encoder;
    private readonly string _path;
    private readonly Action<int, float>? _onProgress;
    private readonly Action<int, string>? _onSaved;
    private readonly Action? _onFinish;
    private readonly Action<int, string>? _onFailed;
    private Thread? _thread;

    /// <param name="onFailed">Called with the worker's id and the reason when no file is written.</param>
    public GifWorker(List<GifFrame> frames, GifEncoder encoder, string path, Action<int, float>? onProgress, Action<int, string>? onSaved, Action? onFinish,
        Action<int, string>? onFailed = null)
    {
        Id = Interlocked.Increment(ref s_nextId);
        _frames = frames;
        _encoder = encoder;
        _path = path;
        _onProgress = onProgress;
        _onSaved = onSaved;
        _onFinish = onFinish;
        _onFailed = onFailed;
    }

    /// <summary>Counts up from 0 per process.</summary>
    public int Id { get; }

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "GifWorker " + Id };
        _thread.Start();
    }

    internal void Join() => _thread?.Join();

    private void Run()
    {
        if (_frames.Count == 0)
        {
            // Nothing was taken since the last save: there is no picture to write, and no file is claimed.
            nLoom.Core.Loggers.Logger.Warning("No frames were recorded since the last save; {0} is not written.", _path);
            _onFailed?.Invoke(Id, "no frames were recorded since the last save.");
            _onFinish?.Invoke();
            return;
        }

        // Written beside the target and moved into place, so a failed encoding never leaves a broken file.
        string temp = _path + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                _encoder.Start(file);
                for (int i = 0; i < _frames.Count; i++)
                {
                    _encoder.AddFrame(_frames[i]);
                    _onProgress?.Invoke(Id, (float)i / _frames.Count);
                }
                _encoder.Finish();
            }
            File.Move(temp, _path, true);
            _onSaved?.Invoke(Id, _path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            nLoom.Core.Loggers.Logger.Error("Saving the recording {0} failed: {1}", _path, e.Message);
            // A full disk must not keep the part written so far.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            _onFailed?.Invoke(Id, e.Message);
        }
        finally
        {
            _onFinish?.Invoke();
        }
    }
}
