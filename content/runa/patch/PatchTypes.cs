namespace nLoom.Core.Patch;

/// <summary>What a patcher works with; filled by the caller before the patcher is made.</summary>
public sealed class PatchOptions
{
    /// <summary>The content server's base address, used when the version file names none.</summary>
    public string cdnUrl = string.Empty;

    /// <summary>The folder below the base address; null counts as empty.</summary>
    public string? cdnDir;

    /// <summary>The version file's full address; empty: <see cref="cdnUrl"/>/<see cref="cdnDir"/>/<see cref="versionFilename"/>.</summary>
    public string versionUrl = string.Empty;

    /// <summary>The storage folder, inside the persistent-data folder.</summary>
    public string storagePath = string.Empty;

    public string versionFilename = string.Empty;

    public string manifestFilename = string.Empty;

    /// <summary>Whether a shipped manifest newer than the cached one (or of another engine version) empties the storage.</summary>
    public bool deleteCacheOutOfDate;

    /// <summary>Seconds handed to the download manager, which ignores values below 1.</summary>
    public int timeout = int.MaxValue;
}

public enum UpdateState
{
    UNCHECKED = 0,
    DOWNLOADING_VERSION = 1,
    DOWNLOADING_MANIFEST = 2,
    NEED_UPDATE = 3,
    UPDATING = 4,
    UP_TO_DATE = 5,
    FAIL_TO_UPDATE = 6,
    NEED_FORCE_UPDATE = 7,
}

/// <summary>One report of a patcher; a new one for every dispatch.</summary>
public sealed class UpdateEvent
{
    public enum EventCode
    {
        ERROR_NO_LOCAL_MANIFEST = 0,
        ERROR_DOWNLOAD_VERSION = 1,
        ERROR_PARSE_VERSION = 2,
        ERROR_DOWNLOAD_MANIFEST = 3,
        ERROR_PARSE_MANIFEST = 4,
        NEW_ASSETS_VERSION_FOUND = 5,
        NEW_GAME_VERSION_FOUND = 6,
        ALREADY_UP_TO_DATE = 7,
        UPDATE_PROGRESSION = 8,
        ASSET_UPDATED = 9,
        ERROR_DOWNLOAD_FAILED = 10,
        UPDATE_FINISHED = 11,

        /// <summary>Never raised by the patcher, which raises the specific failure codes.</summary>
        UPDATE_FAILED = 12,
        HASH_START = 13,
        HASH_PROGRESSION = 14,
        ERROR_HASH_VALIDATION_FAILED = 15,
    }

    public EventCode Code { get; init; }

    /// <summary>The file's name for <see cref="EventCode.ASSET_UPDATED"/>, else empty.</summary>
    public string AssetName { get; init; } = string.Empty;

    /// <summary>The share of the batch's files finished successfully (progression only).</summary>
    public float PercentByFile { get; init; }

    /// <summary>Bytes counted as downloaded over the batch's size (progression only).</summary>
    public float Percent { get; init; }

    public ulong DownloadedSize { get; init; }

    public override string ToString() => Code.ToString();
}
