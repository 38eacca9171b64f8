using nLoom.Core.Loggers;

namespace nLoom.Core.Patch;

/// <summary>
/// Writes the record of an update in progress (the temporary manifest) on a worker, so that rewriting it after
/// every file costs the main thread only a copy of the entries' states: the worker encodes and writes the newest
/// record it holds. Saves that come faster than the disk takes them fold into one, so an update of n files
/// encodes far fewer than 2n texts of n entries, and the file is always one whole record, at most the saves of
/// the last write behind, which a resumed update only fetches or verifies again. <see cref="Flush"/> returns once
/// the newest record is on disk; whoever touches the file directly flushes first.
/// </summary>
internal sealed class UpdateRecordWriter(string path)
{
    private readonly object _lock = new();
    // Only the worker encodes, one record at a time (under _writing); the caller only while the worker is idle.
    private readonly ManifestText.EntryHeads _heads = new();
    private ManifestRecord? _pending;
    private bool _writing;

    public void Save(ManifestRecord record)
    {
        lock (_lock)
        {
            _pending = record;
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

    /// <summary>A record's text encoded on the caller's thread with the heads the worker has made, once the worker is idle.</summary>
    public ArraySegment<byte> EncodeFlushed(ManifestRecord record)
    {
        Flush();
        return ManifestText.Encode(record, _heads);
    }

    /// <summary>Drops the encoded heads of an earlier manifest's entries when another manifest's update begins.</summary>
    public void Forget()
    {
        Flush();
        _heads.Clear();
    }

    private void WriteAll()
    {
        while (true)
        {
            ManifestRecord record;
            lock (_lock)
            {
                if (_pending is not { } next)
                {
                    _writing = false;
                    Monitor.PulseAll(_lock);
                    return;
                }

                record = next;
                _pending = null;
            }

            try
            {
                ManifestText.ReplaceFile(path, ManifestText.Encode(record, _heads), durable: false);
            }
            catch (Exception e)
            {
                // A record that could not be written leaves the older one, as an interruption would.
                Logger.Warning(PatchConst.LogTag, "Save update record failed: {0}, error: {1}", path, e.Message);
            }
        }
    }
}
