namespace Hotfix;

/// <summary>
/// The updater's settings, one JSON object (an absent key leaves its field at zero or no text). Directory names
/// are relative to the persistent-data directory; file names to the directory they are used in.
/// </summary>
public sealed class HotfixSettings
{
    public int frameRate;
    public string? clientVersionCmd;
    public string? cdnHotfixDir;
    public string? persistentHotfixDir;
    public string? persistentLogsDir;
    public string? versionManifest;
    public string? assetsManifest;
    public List<string>? vpkFiles;
    public string? externalVpkPersistentDir;
    public string? completedExternalVpkCdnDir;
    public string? completedExternalVpkPersistentDir;
    public string? completedExternalVpkVersionFile;
    public string? completedExternalVpkManifestFile;
    public string? decompressPersistentDir;
    public string? applicationEnvironmentKey;

    /// <summary>The key of the stored integer preference that selects the pre-release server when above 0.</summary>
    public string? platformServerPreReleasePrefKey;
}
