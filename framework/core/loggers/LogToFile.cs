using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using nLoom.Core.Base;

namespace nLoom.Core.Loggers;

/// <summary>
/// Takes finished log lines from any thread without blocking and appends them to one text file (UTF-8 without
/// byte-order mark) from a background routine every 10 seconds, and once more when destroyed.
/// </summary>
public class LogToFile : BaseObject<string>
{
    public const int WaitForMilliseconds = 10000;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // Each line with the time (universal) and format of its stamp (no format: no stamp). The stamp is written out
    // with the line by the writer, so a logging thread spends no text on it.
    private readonly ConcurrentQueue<(string Line, DateTime Time, string? StampFormat)> _logQueue = new();
    private readonly object _lockObject = new();
    private Task? _task;
    private string _logPath = string.Empty;
    private CancellationTokenSource? _cancellationTokenSource;
    private bool _writeFailureReported;

    // The pause between two background writes; shortened only by the tests.
    internal int WaitInterval = WaitForMilliseconds;

    public bool AppendTimestamp { get; set; }

    public string AppendTimestampFormat { get; set; } = "[yyyy-MM-dd HH:mm:ss.fff] ";

    protected override void OnCreate(string path)
    {
        CreateDirectory(path);
        _logPath = path;
        _cancellationTokenSource = new CancellationTokenSource();
        CancellationToken token = _cancellationTokenSource.Token;
#pragma warning disable RS0030 // the file writer runs beside the battle and only writes finished lines
        _task = Task.Run(() => RunAsync(token));
#pragma warning restore RS0030
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        try
        {
            _task?.Wait();
        }
        catch (AggregateException)
        {
            // The routine reports its own failures; the final write below still runs.
        }

        _task = null;
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
        WriteAllText();
    }

    /// <summary>Queues one line; never blocks and never touches the file.</summary>
    public void AppendText(string value)
    {
        if (AppendTimestamp)
        {
            // An empty format stands for a null one: both give the general date and time. The moment is taken in
            // universal time, which is cheaper to read; the writer shows it in local time, as it was when appended.
#pragma warning disable RS0030 // the stamp of a written line; the battle never reads a line back
            _logQueue.Enqueue((value, DateTime.UtcNow, AppendTimestampFormat ?? string.Empty));
#pragma warning restore RS0030
        }
        else
        {
            _logQueue.Enqueue((value, default, null));
        }
    }

    /// <summary>Appends every queued line, each followed by a line feed, to the end of the file.</summary>
    public void WriteAllText()
    {
        lock (_lockObject)
        {
            using var stream = new FileStream(_logPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            stream.Seek(0, SeekOrigin.End);
            using var writer = new StreamWriter(stream, Utf8NoBom);
            // The lines leave the queue only once they are in the file: a write that fails (a full disk) keeps
            // them for the next one (one that fails after part of them reached the file writes that part again). Only this method takes lines out, and only under the lock, so the lines
            // written are the first ones queued; lines queued meanwhile wait for the next write.
            int written = 0;
            foreach ((string Line, DateTime Time, string? StampFormat) entry in _logQueue)
            {
                if (entry.StampFormat != null)
                {
                    writer.Write(entry.Time.ToLocalTime().ToString(entry.StampFormat, CultureInfo.InvariantCulture));
                }

                writer.Write(entry.Line);
                writer.Write('\n');
                written++;
            }

            writer.Flush();
            for (int i = 0; i < written; i++)
            {
                _logQueue.TryDequeue(out _);
            }
        }
    }

    /// <summary>The lines queued and not yet in the file.</summary>
    internal int PendingLines => _logQueue.Count;

    public static void CreateDirectory(string filePath)
    {
        string? directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        while (true)
        {
            TryBackgroundWrite();
            try
            {
                await Task.Delay(WaitInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // A failed write (a file locked for a moment, a full disk) does not end file logging: the lines stay queued
    // and the next cycle tries again. The first failure is reported on the error stream, since logging it through
    // the logger would only queue it behind the lines that could not be written.
    private void TryBackgroundWrite()
    {
        try
        {
            WriteAllText();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Console.Error.WriteLine("Log file write failed, retrying every " +
                    WaitInterval.ToString(CultureInfo.InvariantCulture) + " ms: " + _logPath + ": " + e.Message);
            }
        }
    }
}
