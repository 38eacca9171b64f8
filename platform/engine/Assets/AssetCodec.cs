/*
 * Turns engine objects into the bytes a bundle keeps for them, and back again. Decode picks a
 * reader by the entry's type, and Encode picks a writer by the class of the main asset. A reader
 * looks up the property names its writer stores, so the two must be changed together. Textures and
 * audio clips share one frame, put together by WithMeta and taken apart by Split. Links to other
 * objects pass through the resolver on reading and the reference writer on writing.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// The stored form of each asset kind inside a bundle. Documents (templates, materials, data assets) are UTF-8
/// JSON; textures and clips are a length-prefixed JSON description followed by their raw data (pixels as 8-bit
/// RGBA, bottom row first; samples as little-endian 32-bit floats). A texture's sprites are its sub-assets.
/// </summary>
internal static partial class AssetCodec
{
    /// <summary>
    /// Encode writes this mark and DecodeDataAsset compares it exactly, so data assets stored under
    /// one value are refused once it is changed.
    /// </summary>
    private const string DataAssetFormat = "runa.asset/1";

    // ---- decoding (main thread: it makes engine objects) ----

    /// <summary>The objects of one entry: the main asset and its sub-assets in index order.</summary>
    public static (EngineObject Main, EngineObject[] Subs) Decode(IAssetResolver bundle, BundleEntry entry, byte[] data, string what)
    {
        // The readers let parser errors escape and rely on this block to give callers one
        // exception type. A width of 1.5, for example, makes GetInt32 throw a FormatException,
        // which leaves here as InvalidDataException with the asset's description in front. An
        // InvalidDataException thrown by a reader is not in the filter and passes through
        // unchanged.
        try
        {
            // Types are compared exactly, except that the DataAsset arm also takes derived
            // classes. A null type matches no typed arm and ends in the last one, as does Sprite,
            // which is loaded as part of its texture.
            return entry.Type switch
            {
                { } t when t == typeof(GameObject) => (DecodeTemplate(bundle, data, what), []),
                { } t when t == typeof(Texture2D) => DecodeTexture(entry, data),
                { } t when t == typeof(TextAsset) => (new TextAsset(data), []),
                { } t when t == typeof(Material) => (DecodeMaterial(bundle, data, what), []),
                { } t when t == typeof(AudioClip) => (DecodeClip(data), []),
                { } t when t == typeof(AnimationClip) => (DecodeAnimationClip(bundle, data, what), []),
                { } t when t == typeof(AnimatorController) => (DecodeController(bundle, data, what), []),
                { } t when t == typeof(Mesh) => (DecodeMesh(data), []),
                { } t when t == typeof(UI.Font) => (UI.Font.FromTrueType(data), []),
                { } t when typeof(DataAsset).IsAssignableFrom(t) => (DecodeDataAsset(bundle, t, data, what), []),
                _ => throw new InvalidDataException($"a {entry.Kind} cannot be the main asset of an entry"),
            };
        }
        // A member of the wrong kind (a number where a text belongs) is an InvalidOperationException of the JSON reader.
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{what} cannot be read: {e.Message}", e);
        }
    }

    private static GameObject DecodeTemplate(IAssetResolver bundle, byte[] data, string what)
    {
        // Read has already built the objects by the time their number can be checked.
        List<GameObject> roots = ObjectDocument.Read(data, ObjectDocument.PrefabFormat, null, bundle, what);
        if (roots.Count == 1) return roots[0];
        EngineRuntime rt = EngineRuntime.Current;
        // The surplus roots are live objects that no caller will receive, so they are torn down
        // before the throw. With zero roots the loop does nothing and the exception reports the 0.
        foreach (GameObject r in roots) r.TearDown(rt);
        throw new InvalidDataException($"{what} holds {roots.Count} root objects; a template has one");
    }

    /// <summary>
    /// Sprites come back in the order of the JSON array, and that position is the index by which
    /// the bundle's table refers to them.
    /// </summary>
    private static (EngineObject, EngineObject[]) DecodeTexture(BundleEntry entry, byte[] data)
    {
        (JsonDocument meta, ReadOnlyMemory<byte> raw) = Split(data);
        // The elements read below are views into this document, so whatever is needed from them
        // must be taken before it is disposed.
        using (meta)
        {
            JsonElement m = meta.RootElement;
            int width = m.GetProperty("width").GetInt32(), height = m.GetProperty("height").GetInt32();
            // The cast accepts any integer, so the check after it is what refuses a number without
            // a named format.
            var format = (TextureFormat)m.GetProperty("format").GetInt32();
            if (!Enum.IsDefined(format)) throw new InvalidDataException($"{(int)format} is not a texture format");
            // Four bytes are expected per pixel whatever the format says: 2 × 3 pixels need
            // exactly 24. The product is computed as long because in int 65536 × 65536 wraps to 0
            // and would match an empty pixel block.
            if (width <= 0 || height <= 0 || (long)width * height * 4 != raw.Length) throw new InvalidDataException($"the pixel data does not hold {width} × {height} pixels");
            var texture = new Texture2D(width, height, format, m.GetProperty("mipChain").GetBoolean(), m.GetProperty("linear").GetBoolean())
            {
                FilterMode = (FilterMode)m.GetProperty("filter").GetInt32(),
                WrapMode = (TextureWrapMode)m.GetProperty("wrap").GetInt32(),
            };
            // The bytes are reinterpreted as pixels without conversion, the reverse of what
            // EncodeTexture does. CopyTo throws if RawPixels has less room than the source.
            MemoryMarshal.Cast<byte, Color32>(raw.Span).CopyTo(texture.RawPixels);
            var sprites = new List<EngineObject>();
            // A missing list counts as no sprites; a table that still names sub-assets is then
            // refused by the index check below.
            if (m.TryGetProperty("sprites", out JsonElement list))
            {
                foreach (JsonElement s in list.EnumerateArray())
                {
                    Sprite sprite = Sprite.Create(texture, ValueCodec.ReadStruct<Rect>(s.GetProperty("rect"), "rect"), ValueCodec.ReadStruct<Vector2>(s.GetProperty("pivot"), "pivot"),
                        Float(s.GetProperty("pixelsPerUnit"), "pixelsPerUnit"), s.GetProperty("extrude").GetUInt32(),
                        (SpriteMeshType)s.GetProperty("meshType").GetInt32(), ValueCodec.ReadStruct<Vector4>(s.GetProperty("border"), "border"));
                    sprite.Name = s.GetProperty("name").GetString()!;
                    sprites.Add(sprite);
                }
            }
            // An index from the table must point into the array returned here: with three sprites,
            // 2 is the highest allowed. Sprites that the table does not name are returned as well.
            foreach (SubEntry sub in entry.Subs)
            {
                if (sub.Index >= sprites.Count) throw new InvalidDataException($"the sub-asset '{sub.Name}' has the index {sub.Index}, but the texture has {sprites.Count} sprites");
            }
            return (texture, sprites.ToArray());
        }
    }

    /// <summary>
    /// Properties are found by name, so their order in the document is free, but a missing one
    /// throws KeyNotFoundException, which Decode reports as unreadable data.
    /// </summary>
    private static Material DecodeMaterial(IAssetResolver bundle, byte[] data, string what)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement m = doc.RootElement;
        var material = new Material(Shader.FindOrAdd(m.GetProperty("shader").GetString()!))
        {
            RenderQueue = m.GetProperty("renderQueue").GetInt32(),
        };
        foreach (JsonProperty p in m.GetProperty("floats").EnumerateObject()) material.SetFloat(p.Name, Float(p.Value, p.Name));
        foreach (JsonProperty p in m.GetProperty("vectors").EnumerateObject()) material.SetVector(p.Name, ValueCodec.ReadStruct<Vector4>(p.Value, p.Name));
        var refs = new ObjectDocument.ReferenceReader(null, bundle, what);
        foreach (JsonProperty p in m.GetProperty("textures").EnumerateObject())
        {
            // The result of TryRead is not consulted: if the reference yields null, the slot is
            // set to null and still gets its offset and scale.
            refs.TryRead(p.Value.GetProperty("texture"), typeof(Texture), p.Name, out EngineObject? texture);
            material.SetTexture(p.Name, (Texture?)texture);
            material.SetTextureOffset(p.Name, ValueCodec.ReadStruct<Vector2>(p.Value.GetProperty("offset"), p.Name));
            material.SetTextureScale(p.Name, ValueCodec.ReadStruct<Vector2>(p.Value.GetProperty("scale"), p.Name));
        }
        foreach (JsonElement k in m.GetProperty("keywords").EnumerateArray()) material.EnableKeyword(k.GetString()!);
        return material;
    }

    private static AudioClip DecodeClip(byte[] data)
    {
        (JsonDocument meta, ReadOnlyMemory<byte> raw) = Split(data);
        using (meta)
        {
            JsonElement m = meta.RootElement;
            // Create also validates the stored numbers: a negative length or zero channels throws
            // an ArgumentOutOfRangeException, which Decode turns into InvalidDataException.
            AudioClip clip = AudioClip.Create("", m.GetProperty("samples").GetInt32(), m.GetProperty("channels").GetInt32(), m.GetProperty("frequency").GetInt32());
            // No raw data stands for a silent clip. RawData then stays null, and no sample array
            // is allocated.
            if (raw.Length > 0)
            {
                // Four bytes per sample and channel: 1000 stereo samples need 8000. Since
                // raw.Length is an int, passing this check also guarantees that the int products
                // below do not overflow.
                if (raw.Length != (long)clip.Samples * clip.Channels * 4) throw new InvalidDataException("the sample data does not match the clip's length");
                var samples = new float[clip.Samples * clip.Channels];
                // Reading value by value with a fixed byte order gives the same samples on a
                // big-endian machine, where a plain memory cast would not.
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(raw.Span[(i * 4)..]);
                clip.RawData = samples;
            }
            return clip;
        }
    }

    private static DataAsset DecodeDataAsset(IAssetResolver bundle, Type type, byte[] data, string what)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement root = doc.RootElement;
        if (!root.TryGetProperty("format", out JsonElement f) || f.GetString() != DataAssetFormat)
            throw new InvalidDataException($"it is not a document of the form {DataAssetFormat}");
        // The class comes from the bundle entry; the type name inside the document is not
        // consulted here.
        DataAsset asset = DataAsset.Create(type);
        var afterLoad = new List<ISerializationHooks>();
        // Without a "fields" property the asset keeps the values it was created with.
        if (root.TryGetProperty("fields", out JsonElement fields))
            ValueCodec.ReadObject(fields, asset, TypePlan.For(type), new ObjectDocument.ReferenceReader(null, bundle, what), afterLoad, type.Name);
        // The hooks wait until ReadObject has returned, so AfterLoad sees the fields already
        // filled.
        foreach (ISerializationHooks h in afterLoad) h.AfterLoad();
        return asset;
    }

    /// <summary>A stored float: a number, or the text "NaN", "Infinity" or "-Infinity" the writer stores for one that is not finite.</summary>
    private static float Float(JsonElement e, string path) => ValueCodec.ReadStruct<float>(e, path);

    /// <summary>
    /// The layout is a 4-byte little-endian length, the JSON, then the raw data. With a length of
    /// 40 in a 300-byte array, the JSON takes bytes 4 to 43 and the raw part is the 256 bytes from
    /// 44 on. Both results refer to the given array without copying it, so it must not change while
    /// they are in use, and the caller disposes the document.
    /// </summary>
    private static (JsonDocument, ReadOnlyMemory<byte>) Split(byte[] data)
    {
        if (data.Length < 4) throw new InvalidDataException("the asset data is cut short");
        uint metaLength = BinaryPrimitives.ReadUInt32LittleEndian(data);
        // A uint and an int are compared as long, so a length of 4000000000 is refused here
        // instead of turning negative. This is what makes the casts to int below lossless.
        if (metaLength > data.Length - 4) throw new InvalidDataException("the asset description is cut short");
        return (JsonDocument.Parse(data.AsMemory(4, (int)metaLength)), data.AsMemory(4 + (int)metaLength));
    }

    // ---- encoding (the bundle writer) ----

    /// <summary>The stored form of an asset with its sub-assets, and the kinds of both.</summary>
    public static (string Kind, byte[] Data, string[] SubKinds) Encode(EngineObject main, EngineObject[] subs, IReferenceWriter refs, string what)
    {
        // The other kinds return an empty list of sub-kinds, so sub-assets passed with them would
        // be lost without this check.
        if (subs.Length > 0 && main is not Texture2D) throw new ArgumentException($"{what}: only a texture has sub-assets (its sprites)");
        switch (main)
        {
            case GameObject go:
                // The object is written as a list of one, which is the single root DecodeTemplate
                // insists on.
                return ("GameObject", Encoding.UTF8.GetBytes(ObjectDocument.Write([go], ObjectDocument.PrefabFormat, refs)), []);
            case Texture2D texture:
                // One kind is returned per sub-asset, in the order in which EncodeTexture writes
                // the sprites.
                return ("Texture2D", EncodeTexture(texture, subs, what), subs.Select(_ => "Sprite").ToArray());
            case TextAsset text:
                return ("TextAsset", text.RawBytes.ToArray(), []);
            case Material material:
                return ("Material", EncodeMaterial(material, refs, what), []);
            case AudioClip clip:
                return ("AudioClip", EncodeClip(clip), []);
            case AnimationClip clip:
                return ("AnimationClip", EncodeAnimationClip(clip, refs, what), []);
            case AnimatorController controller:
                return ("AnimatorController", EncodeController(controller, refs, what), []);
            case Mesh mesh:
                return ("Mesh", EncodeMesh(mesh), []);
            case UI.Font font:
                // A font is stored as its own file bytes, so one without file data has nothing to
                // store and is refused.
                return ("Font", font.FileData?.ToArray() ?? throw new ArgumentException($"{what}: the built-in font is not stored in bundles"), []);
            case DataAsset asset:
            {
                // The registered name becomes the entry's kind, and AssetKinds.Resolve finds the
                // class again through the registry, so an unregistered class is stopped before
                // anything is written.
                if (!TypeRegistry.IsRegistered(asset.GetType()))
                    throw new InvalidOperationException($"{what}: the data-asset type {asset.GetType().FullName} is not registered with the TypeRegistry, so content cannot name it");
                var output = new ArrayBufferWriter<byte>();
                using Utf8JsonWriter json = EngineJsonWriter.Create(output);
                json.WriteStartObject();
                json.WriteString("format", DataAssetFormat);
                json.WriteString("type", TypeRegistry.NameOf(asset.GetType()));
                json.WritePropertyName("fields");
                // Writing and reading both take the field plan from TypePlan.For, so they agree on
                // which fields are stored.
                ValueCodec.WriteObject(json, asset, TypePlan.For(asset.GetType()), refs);
                json.WriteEndObject();
                return (TypeRegistry.NameOf(asset.GetType()), json.ToBytes(output), []);
            }
            default:
                throw new ArgumentException($"{what}: a {main.GetType().Name} cannot be stored in a bundle");
        }
    }

    private static byte[] EncodeTexture(Texture2D texture, EngineObject[] subs, string what)
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteNumber("width", texture.Width);
        json.WriteNumber("height", texture.Height);
        // Enums are stored as their numbers, so renumbering the members would change the meaning
        // of bundles already written.
        json.WriteNumber("format", (int)texture.Format);
        json.WriteBoolean("mipChain", texture.MipChain);
        json.WriteBoolean("linear", texture.Linear);
        json.WriteNumber("filter", (int)texture.FilterMode);
        json.WriteNumber("wrap", (int)texture.WrapMode);
        json.WritePropertyName("sprites");
        json.WriteStartArray();
        foreach (EngineObject sub in subs)
        {
            // A stored sprite has no texture reference of its own: decoding cuts it from the
            // texture it is stored with. A sprite of another texture would come back showing the
            // wrong pixels.
            if (sub is not Sprite sprite || !ReferenceEquals(sprite.Texture, texture))
                throw new ArgumentException($"{what}: the sub-assets of a texture are sprites cut from it, and {sub} is not");
            json.WriteStartObject();
            json.WriteString("name", sprite.Name);
            json.WritePropertyName("rect");
            ValueCodec.WriteStruct(json, sprite.Rect);
            json.WritePropertyName("pivot");
            // The normalized pivot is stored because DecodeTexture hands this value straight to
            // Sprite.Create.
            ValueCodec.WriteStruct(json, sprite.NormalizedPivot);
            // WriteNumber throws for NaN and infinities; the text form that Float reads back
            // covers those values.
            json.WriteFloat("pixelsPerUnit", sprite.PixelsPerUnit);
            json.WriteNumber("extrude", sprite.Extrude);
            json.WriteNumber("meshType", (int)sprite.MeshType);
            json.WritePropertyName("border");
            ValueCodec.WriteStruct(json, sprite.Border);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return WithMeta(json.Written(output), MemoryMarshal.AsBytes(texture.RawPixels.AsSpan()));
    }

    private static byte[] EncodeMaterial(Material material, IReferenceWriter refs, string what)
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteString("shader", material.Shader.Name);
        json.WriteNumber("renderQueue", material.RenderQueue);
        json.WritePropertyName("keywords");
        json.WriteStartArray();
        foreach (string k in material.ShaderKeywords) json.WriteStringValue(k);
        json.WriteEndArray();
        json.WritePropertyName("floats");
        json.WriteStartObject();
        // The material keys its values by an int, but the name is written, since DecodeMaterial
        // sets each value by name.
        foreach (KeyValuePair<int, float> p in material.Floats) json.WriteFloat(Shader.PropertyName(p.Key), p.Value);
        json.WriteEndObject();
        json.WritePropertyName("vectors");
        json.WriteStartObject();
        foreach (KeyValuePair<int, Vector4> p in material.Vectors)
        {
            json.WritePropertyName(Shader.PropertyName(p.Key));
            ValueCodec.WriteStruct(json, p.Value);
        }
        json.WriteEndObject();
        json.WritePropertyName("textures");
        json.WriteStartObject();
        foreach (KeyValuePair<int, PropertyStore.TextureSlot> p in material.Textures)
        {
            string name = Shader.PropertyName(p.Key);
            json.WritePropertyName(name);
            json.WriteStartObject();
            json.WritePropertyName("texture");
            // The texture is written as a reference, not as pixels; the text passed along tells
            // which slot of which material it belongs to.
            refs.Write(json, p.Value.Texture, $"{what}: the texture {name}");
            json.WritePropertyName("offset");
            ValueCodec.WriteStruct(json, p.Value.Offset);
            json.WritePropertyName("scale");
            ValueCodec.WriteStruct(json, p.Value.Scale);
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        return json.ToBytes(output);
    }

    private static byte[] EncodeClip(AudioClip clip)
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteNumber("samples", clip.Samples);
        json.WriteNumber("channels", clip.Channels);
        json.WriteNumber("frequency", clip.Frequency);
        json.WriteEndObject();
        float[]? samples = clip.RawData;
        // A silent clip has null samples and gives zero raw bytes, which DecodeClip reads back as
        // silence. Otherwise three stereo samples give 3 × 2 × 4 = 24 bytes.
        var raw = new byte[(samples?.Length ?? 0) * 4];
        for (int i = 0; samples != null && i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), samples[i]);
        return WithMeta(json.Written(output), raw);
    }

    /// <summary>
    /// Builds the frame that Split reads. Both parts are copied into a new array, so the result
    /// does not depend on the writer's buffer or the texture's pixels afterwards.
    /// </summary>
    private static byte[] WithMeta(ReadOnlySpan<byte> m, ReadOnlySpan<byte> raw)
    {
        var data = new byte[4 + m.Length + raw.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(data, (uint)m.Length);
        m.CopyTo(data.AsSpan(4));
        raw.CopyTo(data.AsSpan(4 + m.Length));
        return data;
    }
}
