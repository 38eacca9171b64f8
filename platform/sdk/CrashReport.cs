namespace Platform.Sdk;

/// <summary>
/// Stands in for the crash-reporting SDK: it takes the calls a device build makes (defaults, start, debug mode,
/// exception handler, scene data) and records them in <see cref="Log"/>; no report is ever sent.
/// </summary>
public static class CrashReport
{
    public static SdkCallLog Log { get; } = new("CrashReport");

    /// <summary>The defaults a report carries: distribution channel, application version, user and the delay before start (seconds).</summary>
    public static void ConfigDefault(string channel, string? version, string user, long delay) =>
        Log.Record(nameof(ConfigDefault), channel, version, user, delay);

    public static void Init(string appId) => Log.Record(nameof(Init), appId);

    public static void SetDebugMode(bool enabled) => Log.Record(nameof(SetDebugMode), enabled);

    public static void EnableExceptionHandler() => Log.Record(nameof(EnableExceptionHandler));

    /// <summary>The scene-data keys whose values identify the device: they go to the reports, not into the log.</summary>
    public static readonly IReadOnlySet<string> IdentifyingKeys = new HashSet<string>(StringComparer.Ordinal) { "deviceUId", "deviceName" };

    /// <summary>A key and value every later report carries.</summary>
    public static void AddSceneData(string key, string? value) =>
        Log.Record(nameof(AddSceneData), [key, value], [key, IdentifyingKeys.Contains(key) ? "(not logged)" : value]);
}
