using nLoom.Core.Loggers;

namespace nLoom.Core.Patch;

/// <summary>
/// Writes the record of an update in progress (the temporary manifest) on a worker, so that rewriting it after
/// every file costs the main thread only the encoding. Each save hands over the whole text and the worker writes
/// the newest text it holds: saves that come faster than the disk takes them fold into one, and the file is
/// always one whole record, at most the saves of the last write behind, which a resumed update only fetches or
/// verifies again. <see cref="Flush"/> returns once the newest text is on disk; whoever touches the file
/// directly flushes first.
/// </summary>
internal sealed class UpdateRecordWriter(string path)
{
    private readonly object _lock = new();
    private ArraySegment<byte>? _pending;
    private bool _writing;

    public void Save(ArraySegment<byte> text)
    {
        lock (_lock)
        {
            _pending = text;
            if (_writing)
            {
                return;
            }

            _writing = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.WriteAll(), this, preferLocal: false);
    }

    public void Flush()
    {
        lock (_lock)
        {
            while (_writing)
            {
                Monitor.Wait(_lock);
            }
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            ArraySegment<byte> text;
            lock (_lock)
            {
                if (_pending is not { } next)
                {
                    _writing = false;
                    Monitor.PulseAll(_lock);
                    return;
                }

                text = next;
                _pending = null;
            }

            try
            {
                ManifestText.ReplaceFile(path, text, durable: false);
            }
            catch (Exception e)
            {
                // A record that could not be written leaves the older one, as an interruption would.
                Logger.Warning(PatchConst.LogTag, "Save update record failed: {0}, error: {1}", path, e.Message);
            }
        }
    }
}
