namespace Game;

/// <summary>
/// The game scene's configuration: build flavour, platform service addresses, feature switches and SDK
/// identifiers. Members are named as the keys of the JSON text, because the scripts read and write them under
/// those names; an absent key leaves its member at 0, false or null. Parsed once per start-up and shared by
/// reference with every reader.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The logger's level threshold, a level flag value (Debug 1 … Fatal 16).</summary>
    public int verbose { get; set; }

    /// <summary>Build flavour; below 1 is a development build.</summary>
    public int release { get; set; }

    public int os { get; set; }

    public string? language { get; set; }

    /// <summary>Application environment: 0 develop, 1 test, 2 production; default of the environment preference.</summary>
    public int environment { get; set; }

    public string? platformUrl { get; set; }

    public string? platformUrlPreRelease { get; set; }

    /// <summary>The external package may be downloaded in the background.</summary>
    public bool enableExternalVpk { get; set; }

    /// <summary>The completed package replaces the packages shipped in the application.</summary>
    public bool enableCompletedExternalVpk { get; set; }

    /// <summary>The shipped packages are used from their decompressed copies.</summary>
    public bool enableDecompress { get; set; }

    public bool enablePush { get; set; }

    /// <summary>App id of crash reporting; empty turns crash reporting off.</summary>
    public string? crashReportAppId { get; set; }

    public bool useLoginSDK { get; set; }

    public int platformId { get; set; }

    public int channelId { get; set; }

    public string? channel { get; set; }

    public string? appId { get; set; }

    /// <summary>
    /// The salt the platform service expects after the Content text of a trace report (22 characters); the same
    /// setting as the updater's. It makes reports look genuine to the service but authenticates nothing: anyone
    /// holding the client can read it.
    /// </summary>
    public string? traceReportSalt { get; set; }

    /// <summary>Parses the configuration text; invalid JSON or a key of the wrong type raises a <see cref="System.Text.Json.JsonException"/>.</summary>
    public static GameConfig Parse(string json) => ConfigText.Parse<GameConfig>(json);
}
