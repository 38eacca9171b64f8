using nLoom.Core.Utils;

namespace Hotfix;

/// <summary>
/// The hold one client has on the stored content of its persistent-data directory while its updater expands,
/// patches or clears it: a lock file there, opened for this process alone. A second client started on the
/// same folder does not get it and waits, so two updaters never write or delete the same folders at once. The
/// system drops the hold when the process ends in any way, so a crashed client never blocks the next one.
/// </summary>
public sealed class ContentLock : IDisposable
{
    /// <summary>The lock file's name in the persistent-data directory.</summary>
    public const string FileName = "content.lock";

    private readonly FileStream _file;

    private ContentLock(FileStream file) => _file = file;

    public static string PathIn(string persistentDataPath) => PathUtils.Combine(persistentDataPath, FileName);

    /// <summary>The hold, or null while another client (or another hold of this process) has it.</summary>
    public static ContentLock? TryTake(string persistentDataPath)
    {
        string path = PathIn(persistentDataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // FileShare.None is an exclusive lock on the open file, which a second opening (any process) is refused.
            return new ContentLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
