namespace RunaEngine;

/// <summary>
/// A shader with values for its properties: floats, colours and vectors (one table: a colour reads back as a
/// vector and the other way round), textures with their offset and scale, and keywords. A new material starts
/// with its shader's declared defaults; an absent float reads 0, an absent colour or vector (0, 0, 0, 0), an
/// absent texture null.
/// </summary>
public sealed class Material : EngineAsset
{
    private static readonly int s_color = Shader.PropertyToId("_Color");
    private static readonly int s_mainTex = Shader.PropertyToId("_MainTex");

    private readonly PropertyStore _store = new();
    private readonly List<string> _keywords = new();
    private Dictionary<int, Matrix4x4>? _matrices;
    private Shader _shader;

    public Material(Shader shader)
    {
        if (!IsAlive(shader)) throw new ArgumentException("a material needs a live shader", nameof(shader));
        _shader = shader;
        Name = shader.Name;
        foreach ((int id, ShaderPropertyType type, Vector4 value) in shader.Properties)
        {
            switch (type)
            {
                case ShaderPropertyType.Float: _store.SetFloat(id, value.X); break;
                case ShaderPropertyType.Texture: _store.DeclareTexture(id); break;
                default: _store.SetVector(id, value); break;
            }
        }
    }

    /// <summary>A copy of <paramref name="source"/>: the same shader, values, textures and keywords.</summary>
    public Material(Material source)
    {
        if (!IsAlive(source)) throw new ArgumentException("the material to copy is null or destroyed", nameof(source));
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        RenderQueue = source.RenderQueue;
        Blend = source.Blend;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            if (!IsAlive(value)) throw new ArgumentException("a material needs a live shader", nameof(value));
            _shader = value;
        }
    }

    /// <summary>How many passes the material's shader has.</summary>
    public int PassCount => _shader.PassCount;

    /// <summary>The drawing order; −1 takes the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue the material draws in: its own, else its shader's.</summary>
    internal int Queue => RenderQueue >= 0 ? RenderQueue : _shader.RenderQueue;

    /// <summary>How the material's colour joins what is drawn already when it draws as transparent (ordinary alpha blending unless set).</summary>
    public BlendState Blend { get; set; } = BlendState.Alpha;

    /// <summary>From queue 2500 on a material draws as transparent.</summary>
    internal bool IsTransparent => Queue >= ShaderSource.FirstTransparentQueue;

    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(s_mainTex);
        set => SetTextureOffset(s_mainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(s_mainTex);
        set => SetTextureScale(s_mainTex, value);
    }

    /// <summary>The shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(int id) => _shader.Declares(id) || _store.HasFloat(id) || _store.HasVector(id) || _store.HasTexture(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    public void SetFloat(int id, float value) => _store.SetFloat(id, value);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public float GetFloat(int id) => _store.GetFloat(id);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public void SetInt(string name, int value) => SetFloat(name, value);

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

    public void SetTextureOffset(int id, Vector2 offset) => _store.SetTextureOffset(id, offset);

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToId(name), offset);

    public Vector2 GetTextureOffset(int id) => _store.GetTextureOffset(id);

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToId(name));

    public void SetTextureScale(int id, Vector2 scale) => _store.SetTextureScale(id, scale);

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToId(name), scale);

    public Vector2 GetTextureScale(int id) => _store.GetTextureScale(id);

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToId(name));

    /// <summary>A matrix value (a "uniform mat4" of that name); an absent one reads as the identity.</summary>
    public void SetMatrix(int id, Matrix4x4 value) => (_matrices ??= new())[id] = value;

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToId(name), value);

    public Matrix4x4 GetMatrix(int id) => _matrices != null && _matrices.TryGetValue(id, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToId(name));

    internal bool TryGetMatrix(int id, out Matrix4x4 value)
    {
        value = default;
        return _matrices != null && _matrices.TryGetValue(id, out value);
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords in the order they were enabled.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keywords.Clear();
            foreach (string k in value) EnableKeyword(k);
        }
    }

    /// <summary>Takes every value, texture and keyword of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (!IsAlive(source)) throw new ArgumentException("the material to copy from is null or destroyed", nameof(source));
        if (ReferenceEquals(source, this)) return;
        _store.CopyFrom(source._store);
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        _matrices = source._matrices != null ? new Dictionary<int, Matrix4x4>(source._matrices) : null;
    }

    internal IReadOnlyDictionary<int, float> Floats => _store.Floats;

    internal IReadOnlyDictionary<int, Vector4> Vectors => _store.Vectors;

    internal IReadOnlyDictionary<int, PropertyStore.TextureSlot> Textures => _store.Textures;

    internal override EngineAsset CloneAsset() => new Material(this);
}
