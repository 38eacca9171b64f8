using System.Globalization;
using System.Text;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// The log file of a harness scene: while subscribed, every message of the process log becomes one line
/// "{frame} {message}" (the stack trace and the kind are left out), appended as UTF-8. Messages may come from
/// worker threads (asynchronous reads log there); the frame counter is only readable on the main thread, so they
/// carry the last frame the main thread saw.
/// </summary>
internal sealed class HarnessLog : IDisposable
{
    /// <summary>The name of a dated log file, before ".log".</summary>
    public const string DateFormat = "yyyyMMdd_HHmmss";

    /// <summary>The local clock naming dated files (tests set it).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    private readonly object _lock = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly EngineLogHandler _handler;
    private StreamWriter? _writer;
    private volatile int _frame;
    private bool _subscribed;

    public HarnessLog() => _handler = (message, _, _) => Write(message);

    /// <summary>The file last opened (kept after <see cref="Dispose"/>), or null before <see cref="Open"/>.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Raised after each line is written, on the thread that logged.</summary>
    public event Action<string>? LineWritten;

    /// <summary>A file named by the local time, "yyyyMMdd_HHmmss.log", in <paramref name="folder"/> under the data folder.</summary>
    public static string DatedFile(string folder) =>
        Path.Combine(Application.DataPath, folder, Now().ToString(DateFormat, CultureInfo.InvariantCulture) + ".log");

    /// <summary>Creates the file, or empties the one that is there, making its folder when missing.</summary>
    public void Open(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var writer = new StreamWriter(path, false, new UTF8Encoding(false));
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = writer;
            FilePath = path;
        }
    }

    public void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        EngineLog.MessageReceived += _handler;
    }

    /// <summary>Notes the current frame for messages from other threads; the scene calls it every frame.</summary>
    public void Tick() => _frame = Time.FrameCount;

    private void Write(string message)
    {
        // A message after the engine stopped (a scene left subscribed) keeps the last frame too: logging never throws here.
        int frame = Environment.CurrentManagedThreadId == _mainThread && Engine.IsInitialized ? _frame = Time.FrameCount : _frame;
        string line = frame.ToString(CultureInfo.InvariantCulture) + " " + message;
        lock (_lock)
        {
            // Messages before the file is open (or after it is closed) are neither written nor shown.
            if (_writer == null) return;
            _writer.Write(line);
            _writer.Write('\n');
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Removes the subscription, then flushes and closes the file. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_subscribed)
        {
            EngineLog.MessageReceived -= _handler;
            _subscribed = false;
        }
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>The log levels a scene offers for the asset loader, by the names its inspector shows.</summary>
public static class HarnessLogLevels
{
    public const int Debug = 1;
    public const int Info = 2;
    public const int Error = 3;

    /// <summary>The names of levels 1 to 3, in order.</summary>
    public static readonly string[] LogLevelNames = ["Debug", "Info", "Error"];
}
