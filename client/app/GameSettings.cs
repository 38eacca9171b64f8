namespace Game;

/// <summary>
/// The game scene's settings: frame rate and the names of the content's directories and files on the device.
/// Directory names are relative to the persistent data directory, file names to the directory they belong to;
/// the start-up updater reads the same names from its own copy, so both copies must agree. Members are named
/// as the keys of the JSON text; an absent key leaves its member at 0 or null.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The engine's target frame rate.</summary>
    public int frameRate { get; set; }

    public string? clientVersionCmd { get; set; }

    public string? cdnHotfixDir { get; set; }

    public string? persistentHotfixDir { get; set; }

    public string? persistentLogsDir { get; set; }

    public string? versionManifest { get; set; }

    public string? assetsManifest { get; set; }

    public string? bundleManifest { get; set; }

    /// <summary>File names of the packages shipped with the application, in mount order.</summary>
    public List<string>? vpkFiles { get; set; }

    public string? externalVpkPersistentDir { get; set; }

    public string? externalVpkVersionFile { get; set; }

    public string? externalVpkManifestFile { get; set; }

    public string? externalVpkCdnDir { get; set; }

    public string? completedExternalVpkPersistentDir { get; set; }

    public string? completedExternalVpkVersionFile { get; set; }

    public string? completedExternalVpkManifestFile { get; set; }

    public string? decompressPersistentDir { get; set; }

    /// <summary>Name of the stored environment preference; absent there, the configuration's environment holds.</summary>
    public string? applicationEnvironmentKey { get; set; }

    /// <summary>Name of the stored pre-release preference; a stored value above 0 means on.</summary>
    public string? platformServerPreReleasePrefKey { get; set; }

    /// <summary>Parses the settings text; invalid JSON or a key of the wrong type raises a <see cref="System.Text.Json.JsonException"/>.</summary>
    public static GameSettings Parse(string json) => ConfigText.Parse<GameSettings>(json);
}
