using nLoom.Core.Loggers;

namespace nLoom.Core.FileSystems.Constants;

public static class FileSystemConst
{
    /// <summary>The channel of every log line of the file systems, packages and package streams.</summary>
    public static readonly LogTag LogTag = new("VirtualFileSystem");
}
