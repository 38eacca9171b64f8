using nLoom.Core.Loggers;

namespace nLoom.Core.Patch;

public static class PatchConst
{
    public static readonly LogTag LogTag = new("Patch");
}

/// <summary>How far one file has come in an update.</summary>
public enum DownloadState
{
    UNSTARTED = 0,

    /// <summary>Never set by the patcher; counts as <see cref="UNSTARTED"/>.</summary>
    DOWNLOADING = 1,

    /// <summary>Arrived, not yet verified.</summary>
    DOWNLOADED = 2,

    /// <summary>Present and verified, or unchanged.</summary>
    SUCCEED = 3,
}

/// <summary>One file of a manifest: its digest, its name below the content root, its size and its state in an update.</summary>
public sealed class AssetInfo
{
    /// <summary>The MD5 digest of the content, 32 hexadecimal digits.</summary>
    public string md5 = string.Empty;

    /// <summary>The path relative to the content root, '/'-separated; unique within a manifest.</summary>
    public string fileName = string.Empty;

    public ulong size;

    public DownloadState downloadState;
}

/// <summary>The stored form of a manifest or version file.</summary>
public sealed class ManifestJson
{
    public string buildNumber = string.Empty;

    public string engineVersion = string.Empty;

    public string assetsVersion = string.Empty;

    public string cdnUrl = string.Empty;

    public string downloadUrl = string.Empty;

    public List<AssetInfo> assets = new();
}
