using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using nLoom.Core.FileSystems;

namespace nLoom.Core.Patch;

/// <summary>
/// The JSON text of manifests and version files. Reading ignores keys it does not know and reads missing ones as
/// empty; a file name that could leave the storage folder (empty, rooted, with a drive, a "\" or a "." or ".."
/// part) is refused, since names come from the server and are joined onto local folders. Writing is compact, in
/// the keys' fixed order, UTF-8 with a byte-order mark, and replaces the file in one rename.
/// </summary>
internal static class ManifestText
{
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        // Names and addresses are written as they are, not as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The stored object, or null when the text holds no object ("null").</summary>
    /// <exception cref="JsonException">The text is no JSON.</exception>
    /// <exception cref="FormatException">A value has the wrong type, or a file name is refused.</exception>
    public static ManifestJson? Read(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        JsonElement root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the manifest is not a JSON object");
        }

        var json = new ManifestJson
        {
            buildNumber = String(root, "buildNumber"),
            engineVersion = String(root, "engineVersion"),
            assetsVersion = String(root, "assetsVersion"),
            cdnUrl = String(root, "cdnUrl"),
            downloadUrl = String(root, "downloadUrl"),
        };
        if (root.TryGetProperty("assets", out JsonElement assets) && assets.ValueKind != JsonValueKind.Null)
        {
            if (assets.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"assets\" is not an array");
            }

            foreach (JsonElement item in assets.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException("an entry of \"assets\" is not an object");
                }

                var asset = new AssetInfo
                {
                    md5 = String(item, "md5"),
                    fileName = String(item, "fileName"),
                    size = item.TryGetProperty("size", out JsonElement size) ? size.GetUInt64() : 0,
                    downloadState = State(item),
                };
                if (!IsValidFileName(asset.fileName))
                {
                    throw new FormatException("file name refused, it must stay inside the storage folder: \"" + asset.fileName + "\"");
                }

                json.assets.Add(asset);
            }
        }

        return json;
    }

    /// <summary>Whether a manifest may name the file: relative, '/'-separated, no empty, "." or ".." part, no drive.</summary>
    public static bool IsValidFileName(string name) => !name.Contains('\\') && ConfinedPath.IsValidName(name);

    /// <param name="durable">Whether the bytes reach the disk before the rename (a power cut then cannot leave an empty file either).</param>
    public static void Write(string path, ManifestJson json, bool durable)
    {
        var buffer = new MemoryStream();
        buffer.Write(Encoding.UTF8.GetPreamble());
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("buildNumber", json.buildNumber);
            writer.WriteString("engineVersion", json.engineVersion);
            writer.WriteString("assetsVersion", json.assetsVersion);
            writer.WriteString("cdnUrl", json.cdnUrl);
            writer.WriteString("downloadUrl", json.downloadUrl);
            writer.WriteStartArray("assets");
            foreach (AssetInfo asset in json.assets)
            {
                writer.WriteStartObject();
                writer.WriteString("md5", asset.md5);
                writer.WriteString("fileName", asset.fileName);
                writer.WriteNumber("size", asset.size);
                writer.WriteNumber("downloadState", (int)asset.downloadState);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        ReplaceFile(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), durable);
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/> and renames it onto the path, so that a
    /// process cut at any moment leaves either the old file or the new one.
    /// </summary>
    public static void ReplaceFile(string path, ReadOnlySpan<byte> bytes, bool durable)
    {
        string temp = path + ".saving";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: durable);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static string String(JsonElement owner, string key)
    {
        if (!owner.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return string.Empty;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"\"{key}\" is not a string");
    }

    private static DownloadState State(JsonElement item)
    {
        if (!item.TryGetProperty("downloadState", out JsonElement value))
        {
            return DownloadState.UNSTARTED;
        }

        int state = value.GetInt32();
        return state is >= 0 and <= (int)DownloadState.SUCCEED ? (DownloadState)state : throw new FormatException("unknown \"downloadState\": " + state);
    }
}
