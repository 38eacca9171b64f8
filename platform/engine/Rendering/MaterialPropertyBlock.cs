namespace RunaEngine;

/// <summary>
/// Values that override a material's properties for one renderer only: floats, colours and vectors (one table,
/// as in materials) and textures. The block is a plain holder; a renderer takes a copy of it in
/// <see cref="Renderer.SetPropertyBlock"/> and fills one in <see cref="Renderer.GetPropertyBlock"/>, so the
/// shared materials are never touched. Absent values read 0, (0, 0, 0, 0) and null.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetInt(int id, int value) => SetFloat(id, value);

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(int id, Color value) => _vectors[id] = new Vector4(value.R, value.G, value.B, value.A);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public Color GetColor(int id)
    {
        Vector4 v = _vectors.GetValueOrDefault(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    public void SetTexture(int id, Texture? value) => _textures[id] = value;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);

    public Texture? GetTexture(int id)
    {
        Texture? t = _textures.GetValueOrDefault(id);
        return EngineObject.IsAlive(t) ? t : null;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    /// <summary>Whether a float was set under the id.</summary>
    public bool HasFloat(int id) => _floats.ContainsKey(id);

    /// <summary>Whether a colour or vector was set under the id.</summary>
    public bool HasVector(int id) => _vectors.ContainsKey(id);

    public bool HasTexture(int id) => _textures.ContainsKey(id);

    internal IReadOnlyDictionary<int, float> Floats => _floats;

    internal IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    internal IReadOnlyDictionary<int, Texture?> Textures => _textures;

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    internal void CopyFrom(MaterialPropertyBlock source)
    {
        if (ReferenceEquals(source, this)) return;
        Clear();
        foreach (KeyValuePair<int, float> p in source._floats) _floats[p.Key] = p.Value;
        foreach (KeyValuePair<int, Vector4> p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (KeyValuePair<int, Texture?> p in source._textures) _textures[p.Key] = p.Value;
    }
}
