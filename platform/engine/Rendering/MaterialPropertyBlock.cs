namespace RunaEngine;

/// <summary>
/// Values that override a material's properties for one renderer only: floats, colours and vectors (one table,
/// as in materials) and textures. The block is a plain holder; a renderer takes a copy of it in
/// <see cref="Renderer.SetPropertyBlock"/> and fills one in <see cref="Renderer.GetPropertyBlock"/>, so the
/// shared materials are never touched. Absent values read 0, (0, 0, 0, 0) and null.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly PropertyStore _store = new();

    public bool IsEmpty => _store.IsEmpty;

    public void Clear() => _store.Clear();

    public void SetFloat(int id, float value) => _store.SetFloat(id, value);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetInt(int id, int value) => SetFloat(id, value);

    public float GetFloat(int id) => _store.GetFloat(id);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(int id, Color value) => _store.SetColor(id, value);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public Color GetColor(int id) => _store.GetColor(id);

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public void SetVector(int id, Vector4 value) => _store.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public Vector4 GetVector(int id) => _store.GetVector(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    public void SetTexture(int id, Texture? value) => _store.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);

    public Texture? GetTexture(int id) => _store.GetTexture(id);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    /// <summary>Whether a float was set under the id.</summary>
    public bool HasFloat(int id) => _store.HasFloat(id);

    /// <summary>Whether a colour or vector was set under the id.</summary>
    public bool HasVector(int id) => _store.HasVector(id);

    public bool HasTexture(int id) => _store.HasTexture(id);

    internal PropertyStore Store => _store;

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    internal void CopyFrom(MaterialPropertyBlock source) => _store.CopyFrom(source._store);
}
