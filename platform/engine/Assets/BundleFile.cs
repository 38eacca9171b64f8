using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace RunaEngine;

/// <summary>One sub-asset of an entry: a sprite of a texture, say; <see cref="Index"/> is its place in the entry's data.</summary>
internal sealed record SubEntry(string Name, string Kind, Type? Type, int Index);

/// <summary>One asset of a bundle: its name (the file name without directory and extension), kind, asset path and bytes.</summary>
internal sealed class BundleEntry(string name, string kind, Type? type, string path, long offset, long length, SubEntry[] subs)
{
    public string Name { get; } = name;

    public string Kind { get; } = kind;

    /// <summary>The type the kind stands for; null when the engine does not know it (the entry never loads).</summary>
    public Type? Type { get; } = type;

    public string Path { get; } = path;

    public long Offset { get; } = offset;

    public long Length { get; } = length;

    public SubEntry[] Subs { get; } = subs;

    /// <summary>For an asset under "Assets/Resources/": its path below that folder without extension.</summary>
    public string? ResourceKey { get; } = BundleToc.ResourceKeyOf(path);
}

internal sealed record SceneEntry(string Path, long Offset, long Length)
{
    /// <summary>The file name without the extension.</summary>
    public string Name { get; } = System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>The asset path without "Assets/" and without ".scene".</summary>
    public string ShortPath { get; } = Shorten(Path);

    private static string Shorten(string path)
    {
        string p = path.StartsWith("Assets/", StringComparison.Ordinal) ? path[7..] : path;
        return p.EndsWith(".scene", StringComparison.Ordinal) ? p[..^6] : p;
    }

    /// <summary>Whether <paramref name="key"/> is the scene's asset path, short path or name.</summary>
    public bool Matches(string key, bool byName) =>
        byName ? Name == key : Path == key || ShortPath == key;
}

/// <summary>
/// The table of contents of a bundle: its name, the bundles it was built against, its assets and its scenes,
/// with the byte ranges of their data counted from the bundle's first byte.
/// </summary>
internal sealed class BundleToc(string name, string[] dependencies, BundleEntry[] assets, SceneEntry[] scenes)
{
    public const string ResourcesFolder = "Assets/Resources/";

    public string Name { get; } = name;

    public string[] Dependencies { get; } = dependencies;

    public BundleEntry[] Assets { get; } = assets;

    public SceneEntry[] Scenes { get; } = scenes;

    /// <summary>Entry indexes by asset name, in table order.</summary>
    public Dictionary<string, int[]> ByName { get; } = assets.Select((a, i) => (a.Name, i)).GroupBy(p => p.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Select(p => p.i).ToArray(), StringComparer.Ordinal);

    public static string? ResourceKeyOf(string path)
    {
        if (!path.StartsWith(ResourcesFolder, StringComparison.Ordinal)) return null;
        string rest = path[ResourcesFolder.Length..];
        int slash = rest.LastIndexOf('/');
        int dot = rest.LastIndexOf('.');
        return dot > slash ? rest[..dot] : rest;
    }

    public string Write()
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteString("name", Name);
        json.WritePropertyName("dependencies");
        json.WriteStartArray();
        foreach (string d in Dependencies) json.WriteStringValue(d);
        json.WriteEndArray();
        json.WritePropertyName("assets");
        json.WriteStartArray();
        foreach (BundleEntry a in Assets)
        {
            json.WriteStartObject();
            json.WriteString("name", a.Name);
            json.WriteString("type", a.Kind);
            json.WriteString("path", a.Path);
            json.WriteNumber("offset", a.Offset);
            json.WriteNumber("length", a.Length);
            if (a.Subs.Length > 0)
            {
                json.WritePropertyName("sub");
                json.WriteStartArray();
                foreach (SubEntry s in a.Subs)
                {
                    json.WriteStartObject();
                    json.WriteString("name", s.Name);
                    json.WriteString("type", s.Kind);
                    json.WriteNumber("index", s.Index);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WritePropertyName("scenes");
        json.WriteStartArray();
        foreach (SceneEntry s in Scenes)
        {
            json.WriteStartObject();
            json.WriteString("path", s.Path);
            json.WriteNumber("offset", s.Offset);
            json.WriteNumber("length", s.Length);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return json.ToText(output);
    }

    /// <summary>Reads a table; every byte range must lie between the header and <paramref name="dataEnd"/>.</summary>
    public static BundleToc Read(ReadOnlyMemory<byte> utf8, long dataEnd, string where)
    {
        using JsonDocument doc = JsonDocument.Parse(utf8);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the table of contents is not an object");
        string name = Text(root, "name", "the bundle");
        string[] deps = root.TryGetProperty("dependencies", out JsonElement d) && d.ValueKind == JsonValueKind.Array
            ? d.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw new InvalidDataException("a dependency is not a string")).ToArray()
            : [];
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        var assets = new List<BundleEntry>();
        if (root.TryGetProperty("assets", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement a in list.EnumerateArray())
            {
                string assetName = Text(a, "name", "an asset");
                string kind = Text(a, "type", assetName);
                string path = a.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : assetName;
                (long offset, long length) = Range(a, dataEnd, assetName);
                Type? type = AssetKinds.Resolve(kind);
                if (type == null) unknown.Add(kind);
                SubEntry[] subs = [];
                if (a.TryGetProperty("sub", out JsonElement sl) && sl.ValueKind == JsonValueKind.Array)
                {
                    subs = sl.EnumerateArray().Select(s =>
                    {
                        string subKind = Text(s, "type", assetName);
                        Type? subType = AssetKinds.Resolve(subKind);
                        if (subType == null) unknown.Add(subKind);
                        int index = s.TryGetProperty("index", out JsonElement ie) && ie.TryGetInt32(out int i) && i >= 0 ? i : throw new InvalidDataException($"a sub-asset of '{assetName}' has no index");
                        return new SubEntry(Text(s, "name", assetName), subKind, subType, index);
                    }).ToArray();
                }
                assets.Add(new BundleEntry(assetName, kind, type, path, offset, length, subs));
            }
        }
        var scenes = new List<SceneEntry>();
        if (root.TryGetProperty("scenes", out JsonElement sc) && sc.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement s in sc.EnumerateArray())
            {
                string path = Text(s, "path", "a scene");
                (long offset, long length) = Range(s, dataEnd, path);
                scenes.Add(new SceneEntry(path, offset, length));
            }
        }
        if (unknown.Count > 0)
            EngineLog.Warning($"the bundle '{name}' at {where} holds assets of kinds the engine does not know ({string.Join(", ", unknown)}); they are not loaded");
        return new BundleToc(name, deps, assets.ToArray(), scenes.ToArray());
    }

    private static string Text(JsonElement o, string member, string owner)
    {
        if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty(member, out JsonElement m) && m.ValueKind == JsonValueKind.String)
            return m.GetString()!;
        throw new InvalidDataException($"{owner} has no '{member}' text in the table of contents");
    }

    private static (long, long) Range(JsonElement o, long dataEnd, string owner)
    {
        if (o.TryGetProperty("offset", out JsonElement oe) && oe.TryGetInt64(out long offset) &&
            o.TryGetProperty("length", out JsonElement le) && le.TryGetInt64(out long length) &&
            offset >= BundleFile.HeaderSize && length >= 0 && offset <= dataEnd - length)
            return (offset, length);
        throw new InvalidDataException($"the data of '{owner}' does not lie inside the bundle");
    }
}

/// <summary>
/// An open bundle file. The bundle may start at any offset of the file (inside a package, say); its header is
///   magic "RUNABNDL" (8 bytes), version (u32 = 1), flags (u32 = 0), table offset (u64), table length (u64),
/// little-endian, and every offset counts from the bundle's first byte, so the same bytes work as a loose file
/// and inside a larger one. The table of contents (UTF-8 JSON) comes last; asset data lies between the header
/// and the table. Reads are positional, so worker threads may read while the main thread does.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    public const int HeaderSize = 32;
    public const uint Version = 1;
    private const long MaxTocLength = 64L << 20;

    public static ReadOnlySpan<byte> Magic => "RUNABNDL"u8;

    private readonly SafeFileHandle? _handle;
    private readonly byte[]? _memory;

    private BundleFile(SafeFileHandle? handle, byte[]? memory, string path, long offset, BundleToc toc)
    {
        _handle = handle;
        _memory = memory;
        Path = path;
        Offset = offset;
        Toc = toc;
    }

    public string Path { get; }

    public long Offset { get; }

    public BundleToc Toc { get; }

    /// <summary>Opens the bundle at <paramref name="offset"/> and reads its header and table (nothing else).</summary>
    public static BundleFile Open(string path, long offset)
    {
        SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            BundleToc table = ReadToc(RandomAccess.GetLength(handle), offset, (buffer, at) => ReadExactly(handle, buffer, at), $"{path} (offset {offset})");
            return new BundleFile(handle, null, path, offset, table);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A bundle held whole in memory (downloaded, say); <paramref name="name"/> names it in messages.</summary>
    public static BundleFile FromMemory(byte[] data, string name)
    {
        BundleToc table = ReadToc(data.Length, 0, (buffer, at) => data.AsSpan((int)at, buffer.Length).CopyTo(buffer), name);
        return new BundleFile(null, data, name, 0, table);
    }

    private delegate void ReadAt(Span<byte> buffer, long at);

    private static BundleToc ReadToc(long fileLength, long offset, ReadAt read, string where)
    {
        try
        {
            if (offset < 0 || offset > fileLength - HeaderSize) throw new InvalidDataException($"the file has no bundle header at offset {offset} (it is {fileLength} bytes long)");
            Span<byte> header = stackalloc byte[HeaderSize];
            read(header, offset);
            if (!header[..8].SequenceEqual(Magic)) throw new InvalidDataException($"there is no bundle at offset {offset}");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            if (version != Version) throw new InvalidDataException($"the bundle has format version {version}; this engine reads version {Version}");
            ulong tocOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
            ulong tocLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            long available = fileLength - offset;
            if (tocOffset < HeaderSize || tocLength > MaxTocLength || tocOffset > (ulong)available || tocLength > (ulong)available - tocOffset)
                throw new InvalidDataException("the bundle's table of contents does not lie inside the file");
            var toc = new byte[(int)tocLength];
            read(toc, offset + (long)tocOffset);
            return BundleToc.Read(toc, (long)tocOffset, where);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle's table of contents is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The JSON reader's answer to a member of the wrong kind (a text where a number belongs).
            throw new InvalidDataException("the bundle's table of contents holds a value of the wrong kind: " + e.Message, e);
        }
    }

    /// <summary>The bytes of a range of the bundle (offsets from its first byte). Safe from any thread.</summary>
    public byte[] Read(long offset, long length)
    {
        if (_memory != null)
        {
            if (offset < 0 || length < 0 || offset > _memory.Length - length) throw new EndOfStreamException("the bundle ends before its data does");
            return _memory.AsSpan((int)offset, (int)length).ToArray();
        }
        var data = new byte[length];
        ReadExactly(_handle!, data, Offset + offset);
        return data;
    }

    private static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long fileOffset)
    {
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(handle, buffer, fileOffset);
            if (n <= 0) throw new EndOfStreamException("the bundle ends before its data does");
            buffer = buffer[n..];
            fileOffset += n;
        }
    }

    public void Dispose() => _handle?.Dispose();

    /// <summary>Writes the header for a table at <paramref name="tocOffset"/> of <paramref name="tocLength"/> bytes.</summary>
    public static byte[] Header(long tocOffset, long tocLength)
    {
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), (ulong)tocOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(24), (ulong)tocLength);
        return header;
    }

    public static ReadOnlyMemory<byte> Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
