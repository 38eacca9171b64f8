namespace Hotfix;

/// <summary>The updater's configuration, one JSON object; an absent key leaves its field at zero, false or no text.</summary>
public sealed class HotfixConfig
{
    /// <summary>The minimum level of logged lines.</summary>
    public int verbose;

    /// <summary>Below 1 the crash reporter runs in debug mode.</summary>
    public int release;

    /// <summary>The platform code sent with the version check.</summary>
    public int os;

    public string? channel;

    /// <summary>The language code of the updater's texts.</summary>
    public string? language;

    /// <summary>The platform service's base address (version check, trace reports).</summary>
    public string? platformUrl;

    /// <summary>The base address of the version check while the pre-release preference is set.</summary>
    public string? platformUrlPreRelease;

    public bool enableDecompress;

    public bool enableCompletedExternalVpk;

    /// <summary>The crash reporter's application id; the reporter starts only when it is not empty.</summary>
    public string? crashReportAppId;

    /// <summary>
    /// The salt the platform service expects after the Content text of a trace report (22 characters). A
    /// setting shared with the service, not a secret of the client: anyone holding the client can read it.
    /// </summary>
    public string? traceReportSalt;

    /// <summary>
    /// The hosts whose https addresses the updater may open as the application's download page. The page's
    /// address comes from the downloaded version file, so no other address is opened.
    /// </summary>
    public string[]? downloadPageHosts;
}
