namespace RunaEngine;

/// <summary>The kinds of values a shader property holds.</summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Texture,
}

/// <summary>
/// A shader as content sees it: a name, the properties it declares with their defaults and its drawing order.
/// Shaders are found by name in the engine's registry, which holds the built-in shaders, the shader files of
/// the shader folder (<see cref="EngineOptions.ShaderFolder"/>; a file of a built-in name replaces its
/// declaration) and every shader a material loaded from content named. A shader without a file draws unlit
/// (colour times texture); the renderer says so once.
/// </summary>
public sealed class Shader : EngineAsset
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    private readonly (int Id, ShaderPropertyType Type, Vector4 Default)[] _properties;

    private Shader(string name, (int, ShaderPropertyType, Vector4)[] properties, int renderQueue, ShaderSource? source)
    {
        Name = name;
        _properties = properties;
        RenderQueue = renderQueue;
        Source = source;
    }

    /// <summary>
    /// The drawing order of materials of this shader: from 2500 on (transparent, 3000) they draw after the
    /// opaque ones (geometry, 2000), back to front.
    /// </summary>
    public int RenderQueue { get; }

    /// <summary>The shader file behind the shader; null for a name no file has.</summary>
    internal ShaderSource? Source { get; }

    /// <summary>How many passes the shader has: its file's, 1 without a file.</summary>
    public int PassCount => Source?.PassCount ?? 1;

    /// <summary>The level of detail up to which the shader's passes are used.</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>The shader of that name; null when neither the engine nor any loaded material knows it.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Check();
        Dictionary<string, Shader> registry = Registry();
        return registry.TryGetValue(name, out Shader? shader) && IsAlive(shader) ? shader : null;
    }

    /// <summary>The number that stands for a property name; the same name gives the same number for the whole process.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    // ---- the global shader state: keywords and values every shader sees ----

    private static ShaderGlobals Globals
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.Frames.Globals;
        }
    }

    /// <summary>Switches a keyword on for every shader (a keyword uniform of that name reads 1).</summary>
    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        Globals.Keywords.Add(keyword);
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        Globals.Keywords.Remove(keyword);
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        return Globals.Keywords.Contains(keyword);
    }

    public static void SetGlobalFloat(int id, float value) => Globals.Floats[id] = value;

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToId(name), value);

    public static float GetGlobalFloat(int id) => Globals.Floats.GetValueOrDefault(id);

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToId(name));

    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.Vectors[id] = value;

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToId(name), value);

    public static Vector4 GetGlobalVector(int id) => Globals.Vectors.GetValueOrDefault(id);

    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToId(name));

    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToId(name), value);

    public static Color GetGlobalColor(int id)
    {
        Vector4 v = GetGlobalVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToId(name));

    public static void SetGlobalTexture(int id, Texture? value) => Globals.Textures[id] = value;

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToId(name), value);

    public static Texture? GetGlobalTexture(int id)
    {
        Texture? t = Globals.Textures.GetValueOrDefault(id);
        return IsAlive(t) ? t : null;
    }

    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToId(name));

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.Matrices[id] = value;

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToId(name), value);

    public static Matrix4x4 GetGlobalMatrix(int id) => Globals.Matrices.GetValueOrDefault(id, Matrix4x4.Identity);

    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToId(name));

    internal static string PropertyName(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "#" + id;
    }

    internal bool Declares(int id)
    {
        foreach ((int pid, _, _) in _properties)
        {
            if (pid == id) return true;
        }
        return false;
    }

    internal ReadOnlySpan<(int Id, ShaderPropertyType Type, Vector4 Default)> Properties => _properties;

    /// <summary>The registered shader of that name, made (without declared properties) when the name is new.</summary>
    internal static Shader FindOrAdd(string name)
    {
        Dictionary<string, Shader> registry = Registry();
        if (registry.TryGetValue(name, out Shader? shader) && IsAlive(shader)) return shader;
        shader = new Shader(name, [], ShaderSource.GeometryQueue, null);
        registry[name] = shader;
        return shader;
    }

    private static Dictionary<string, Shader> Registry()
    {
        EngineRuntime rt = EngineRuntime.Current;
        if (rt.Shaders.Count > 0) return rt.Shaders;
        Vector4 white = new(1, 1, 1, 1);
        const int geometry = ShaderSource.GeometryQueue, transparent = ShaderSource.TransparentQueue;
        (string Name, int Queue, (string, ShaderPropertyType, Vector4)[] Props)[] builtin =
        [
            ("Standard", geometry, [("_Color", ShaderPropertyType.Color, white), ("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Unlit/Color", geometry, [("_Color", ShaderPropertyType.Color, white)]),
            ("Unlit/Texture", geometry, [("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Unlit/Transparent", transparent, [("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Sprites/Default", transparent, [("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)]),
            ("UI/Default", transparent, [("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)]),
        ];
        foreach ((string name, int queue, (string, ShaderPropertyType, Vector4)[] props) in builtin)
            rt.Shaders[name] = new Shader(name, props.Select(p => (PropertyToId(p.Item1), p.Item2, p.Item3)).ToArray(), queue, null);
        string folder = rt.Options.ShaderFolder ?? Path.Combine(AppContext.BaseDirectory, "shaders");
        foreach ((string name, ShaderSource source) in ShaderSource.Scan(folder))
        {
            var props = source.Properties().Select(p => (PropertyToId(p.Name), p.Type, p.Default)).ToArray();
            rt.Shaders[name] = new Shader(name, props, source.RenderQueue, source);
        }
        return rt.Shaders;
    }
}
