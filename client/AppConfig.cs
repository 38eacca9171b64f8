/*
 * Reads the product name and window numbers from JSON embedded in the assembly; LoadEmbedded opens
 * the resource and passes its stream to Parse, which does the checking.
 */
using System.Text.Json;

namespace Game;

/// <summary>The application's own settings that exist before any content is mounted: name and window.</summary>
internal sealed record AppConfig(string ProductName, int WindowWidth, int WindowHeight, int FrameRate)
{
    /// <summary>
    /// Must equal the manifest resource name exactly, case included, or LoadEmbedded throws.
    /// </summary>
    private const string ResourceName = "Game.app.json";

    /// <summary>Reads the configuration embedded in the executable.</summary>
    public static AppConfig LoadEmbedded()
    {
        using Stream? stream = typeof(AppConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the application configuration '{ResourceName}' is missing from the build");
        return Parse(stream);
    }

    /// <summary>
    /// Leaves the stream open; disposing it is the caller's job.
    /// </summary>
    public static AppConfig Parse(Stream json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        // An absent key and a JSON null both become "", so one length check rejects both.
        string name = root.TryGetProperty("productName", out JsonElement n) ? n.GetString() ?? "" : "";
        if (name.Length == 0) throw new InvalidDataException("the application configuration has no productName");
        return new AppConfig(
            name,
            ReadInt(root, "windowWidth", 1280),
            ReadInt(root, "windowHeight", 720),
            ReadInt(root, "frameRate", 60));
    }

    /// <summary>
    /// The fallback covers only an absent key: a null or a quoted "1280" throws
    /// InvalidOperationException, and 1280.5 throws FormatException.
    /// </summary>
    private static int ReadInt(JsonElement root, string key, int fallback) =>
        root.TryGetProperty(key, out JsonElement v) ? v.GetInt32() : fallback;
}
