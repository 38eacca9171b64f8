using System.Buffers;
using System.Buffers.Text;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// The file's bytes: the byte-order mark, then the compact JSON. Each entry's bytes up to its state's value
    /// come from <paramref name="heads"/>, so that the record of an update, rewritten after every file, costs a copy
    /// of those bytes rather than a fresh encoding of every name and digest.
    /// </summary>
    public static ArraySegment<byte> Encode(ManifestRecord record, EntryHeads heads)
    {
        ManifestJson json = record.Header;
        var buffer = new ArrayBufferWriter<byte>(heads.LastLength + 16);
        buffer.Write(Encoding.UTF8.Preamble);
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("buildNumber", json.buildNumber);
            writer.WriteString("engineVersion", json.engineVersion);
            writer.WriteString("assetsVersion", json.assetsVersion);
            writer.WriteString("cdnUrl", json.cdnUrl);
            writer.WriteString("downloadUrl", json.downloadUrl);
            writer.WriteStartArray("assets");
        }

        // The writer's compact form from here on: entries joined by ',', each ending in its state and '}'.
        for (int i = 0; i < record.Entries.Length; i++)
        {
            if (i > 0)
            {
                buffer.Write(","u8);
            }

            buffer.Write(heads.Of(record.Entries[i]));
            Utf8Formatter.TryFormat((int)record.States[i], buffer.GetSpan(11), out int written);
            buffer.Advance(written);
            buffer.Write("}"u8);
        }

        buffer.Write("]}"u8);
        heads.LastLength = buffer.WrittenCount;
        return MemoryMarshal.TryGetArray(buffer.WrittenMemory, out ArraySegment<byte> bytes) ? bytes : buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The encoded start of each entry of one manifest, up to and including <c>"downloadState":</c>, kept while
    /// the entry's digest, name and size stay what they were when it was encoded.
    /// </summary>
    internal sealed class EntryHeads
    {
        private readonly Dictionary<AssetInfo, (string Md5, string FileName, ulong Size, byte[] Bytes)> _heads = new(ReferenceEqualityComparer.Instance);

        public int LastLength { get; set; }

        public byte[] Of(AssetInfo asset)
        {
            if (_heads.TryGetValue(asset, out var head) && ReferenceEquals(head.Md5, asset.md5) && ReferenceEquals(head.FileName, asset.fileName) && head.Size == asset.size)
            {
                return head.Bytes;
            }

            var bytes = new ArrayBufferWriter<byte>(64 + asset.fileName.Length);
            using (var writer = new Utf8JsonWriter(bytes, s_writerOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("md5", asset.md5);
                writer.WriteString("fileName", asset.fileName);
                writer.WriteNumber("size", asset.size);
                writer.WritePropertyName("downloadState");
            }

            byte[] encoded = bytes.WrittenSpan.ToArray();
            _heads[asset] = (asset.md5, asset.fileName, asset.size, encoded);
            return encoded;
        }

        public void Clear()
        {
            _heads.Clear();
            LastLength = 0;
        }
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/> and renames it onto the path, so that a
    /// process cut at any moment leaves either the old file or the new one.
    /// </summary>
    /// <param name="durable">Whether the bytes reach the disk before the rename (a power cut then cannot leave an empty file either).</param>
    public static void ReplaceFile(string path, ReadOnlySpan<byte> bytes, bool durable)
    {
        string temp = path + ".saving";
        // A file left there is removed first rather than opened: were it a link, opening would write where it points.
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

/// <summary>
/// A manifest's text as it stood at one moment, to be encoded later, on another thread: the header, the entries
/// and each entry's state at that moment. States are copied because they change while an update runs; an entry's
/// digest, name and size are read when the record is encoded, since they stay fixed while a manifest is in use.
/// </summary>
internal readonly record struct ManifestRecord(ManifestJson Header, AssetInfo[] Entries, DownloadState[] States);
