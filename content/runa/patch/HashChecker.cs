using System.Buffers;
using System.Collections;
using System.Security.Cryptography;
using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.Core.Patch;

/// <summary>
/// Verifies downloaded files against the MD5 digests of their manifest entries, one file at a time: the check is
/// a routine of this component (so its events come on the main thread), and each digest is computed on a
/// thread-pool worker so that a large file never stalls a frame. A file's path is the storage folder followed by
/// its name and <see cref="FileSuffix"/>. A file that cannot be read counts as failed without a progress event.
/// </summary>
public sealed class HashChecker : ScriptBehaviour
{
    private string _storagePath = string.Empty;
    private List<AssetInfo> _assets = new();
    private Routine? _check;
    private readonly Dictionary<string, HashProcess> _prefetched = new(StringComparer.Ordinal);

    public event Action? OnCheckStarted;

    /// <summary>A file was hashed: its entry and whether the digest matched.</summary>
    public event Action<AssetInfo, bool>? OnCheckProgress;

    public event Action? OnCheckFinished;

    /// <summary>True until a file fails.</summary>
    public bool Valid { get; private set; } = true;

    /// <summary>The 1-based position of the file being verified; <see cref="HashTotal"/> + 1 once the check has ended.</summary>
    public int HashNum { get; private set; }

    public int HashTotal { get; private set; }

    public int HashFailedNum { get; private set; }

    /// <summary>Appended to every file's path: where a caller keeps files under a temporary name until they are verified.</summary>
    public string FileSuffix { get; set; } = string.Empty;

    /// <summary>A checker on a new hidden object "HashChecker", kept across scene loads, over <paramref name="storagePath"/> (ending with "/").</summary>
    public static HashChecker Create(string storagePath)
    {
        ArgumentNullException.ThrowIfNull(storagePath);
        var holder = new GameObject("HashChecker") { HideFlags = HideFlags.HideAndDontSave };
        KeepAcrossSceneLoads(holder);
        HashChecker checker = holder.AddComponent<HashChecker>();
        checker._storagePath = storagePath;
        return checker;
    }

    /// <summary>
    /// Starts the digest of a file that has just arrived, on a worker, so that a later check takes the result
    /// instead of reading the file again: hashing then runs while other files still download. The check uses it
    /// only while the file is still the one hashed (same length and last write); a later call for the same path
    /// replaces it.
    /// </summary>
    internal void Prefetch(string path) => _prefetched[path] = new HashProcess(path);

    /// <summary>Starts verifying <paramref name="assets"/>; a check still running is abandoned without events.</summary>
    public void Check(List<AssetInfo> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        _assets = assets;
        Valid = true;
        HashNum = 0;
        HashTotal = assets.Count;
        HashFailedNum = 0;
        if (_check != null)
        {
            StopRoutine(_check);
        }

        _check = StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return new WaitRealSeconds(0.2f);
        OnCheckStarted?.Invoke();
        Logger.Info(PatchConst.LogTag, "Validate file hash started, total count: {0}", HashTotal);
        while (++HashNum <= HashTotal)
        {
            AssetInfo asset = _assets[HashNum - 1];
            string path = _storagePath + asset.fileName + FileSuffix;
            HashProcess job = _prefetched.Remove(path, out HashProcess? early) ? early : new HashProcess(path);
            yield return job;
            if (job == early && !job.HashedFileUnchanged())
            {
                // Taken early from a file that has changed (or could not be read) since: the file as it is now counts.
                job = new HashProcess(path);
                yield return job;
            }

            if (job.Error != null)
            {
                Logger.Error(PatchConst.LogTag, "Hash file failed: {0}, error: {1}", path, job.Error);
                HashFailedNum++;
                Valid = false;
                continue;
            }

            bool matched = string.Equals(job.HashValue, asset.md5, StringComparison.OrdinalIgnoreCase);
            OnCheckProgress?.Invoke(asset, matched);
            if (matched)
            {
                Logger.Info(PatchConst.LogTag, "Hash file succeed: {0}.", path);
            }
            else
            {
                Valid = false;
                HashFailedNum++;
                Logger.Error(PatchConst.LogTag, "Validate file hash failed, hash not match, file path: {0}, md5 desired: {1}, got: {2}", path, asset.md5, job.HashValue);
            }
        }

        Logger.Info(PatchConst.LogTag, "Validate file hash finished, failed count: {0}, total count: {1}", HashFailedNum, HashTotal);
        yield return null;
        _check = null;
        OnCheckFinished?.Invoke();
    }

    /// <summary>
    /// The digest of one file, computed on a thread-pool worker as soon as it is made. A routine that yields it
    /// waits until the worker has stored <see cref="HashValue"/> or <see cref="Error"/>; the flag that ends the
    /// wait is written after them under the job's lock, so the waiter sees them.
    /// </summary>
    public sealed class HashProcess : WaitObject
    {
        private const int ReadSize = 1 << 20;

        private readonly string _path;
        private readonly object _lockObject = new();
        private bool _hashFinished;
        private (long Length, DateTime Written) _hashed;

        public HashProcess(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            _path = path;
            if (!ThreadPool.QueueUserWorkItem(_ => Hash()))
            {
                throw new InvalidOperationException("Queue work item to thread pool failed.");
            }
        }

        public Exception? Error { get; private set; }

        /// <summary>32 upper-case hexadecimal digits.</summary>
        public string? HashValue { get; private set; }

        public override bool KeepWaiting
        {
            get
            {
                lock (_lockObject)
                {
                    return !_hashFinished;
                }
            }
        }

        /// <summary>The MD5 of the whole stream as 32 upper-case hexadecimal digits.</summary>
        public static string CalculateMd5(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, ReadSize)) > 0)
                {
                    md5.AppendData(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            return Convert.ToHexString(md5.GetHashAndReset());
        }

        /// <summary>Whether the job hashed the file and the file still has the length and last write it had then (after the job finished).</summary>
        internal bool HashedFileUnchanged()
        {
            if (Error != null || HashValue == null)
            {
                return false;
            }

            var now = new FileInfo(_path);
            return now.Exists && (now.Length, now.LastWriteTimeUtc) == _hashed;
        }

        private void Hash()
        {
            try
            {
                // No buffer of its own: reads are large already.
                using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
                _hashed = (file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
                HashValue = CalculateMd5(file);
            }
            catch (Exception e)
            {
                Error = e;
            }

            lock (_lockObject)
            {
                _hashFinished = true;
            }
        }
    }
}
