namespace RunaEngine;

/// <summary>
/// The property values of a material or a property block: floats, colours and vectors (one table: a colour reads
/// back as a vector and the other way round) and textures with their offset and scale. Absent values read 0,
/// (0, 0, 0, 0), null, offset (0, 0) and scale (1, 1).
/// </summary>
internal sealed class PropertyStore
{
    private static readonly TextureSlot s_noTexture = new(null, Vector2.Zero, Vector2.One);

    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, TextureSlot> _textures = new();

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public IReadOnlyDictionary<int, float> Floats => _floats;

    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<int, TextureSlot> Textures => _textures;

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public bool HasFloat(int id) => _floats.ContainsKey(id);

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public bool HasVector(int id) => _vectors.ContainsKey(id);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(int id)
    {
        Vector4 v = _vectors.GetValueOrDefault(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Declares a texture property with no texture yet (a material's shader lists it).</summary>
    public void DeclareTexture(int id) => _textures[id] = Slot(id);

    public void SetTexture(int id, Texture? value) => _textures[id] = Slot(id) with { Texture = value };

    /// <summary>The texture under the id; null when none was set or it was destroyed.</summary>
    public Texture? GetTexture(int id)
    {
        Texture? t = _textures.TryGetValue(id, out TextureSlot slot) ? slot.Texture : null;
        return EngineObject.IsAlive(t) ? t : null;
    }

    public bool HasTexture(int id) => _textures.ContainsKey(id);

    public void SetTextureOffset(int id, Vector2 offset) => _textures[id] = Slot(id) with { Offset = offset };

    public Vector2 GetTextureOffset(int id) => Slot(id).Offset;

    public void SetTextureScale(int id, Vector2 scale) => _textures[id] = Slot(id) with { Scale = scale };

    public Vector2 GetTextureScale(int id) => Slot(id).Scale;

    private TextureSlot Slot(int id) => _textures.GetValueOrDefault(id, s_noTexture);

    /// <summary>Makes this store hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(PropertyStore source)
    {
        if (ReferenceEquals(source, this)) return;
        Clear();
        foreach (KeyValuePair<int, float> p in source._floats) _floats[p.Key] = p.Value;
        foreach (KeyValuePair<int, Vector4> p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (KeyValuePair<int, TextureSlot> p in source._textures) _textures[p.Key] = p.Value;
    }

    internal readonly record struct TextureSlot(Texture? Texture, Vector2 Offset, Vector2 Scale);
}
