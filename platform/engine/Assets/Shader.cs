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
/// A shader as content sees it: a name and the properties it declares with their defaults. Shaders are found
/// by name in the engine's registry, which holds the built-in shaders and every shader a material loaded from
/// content named. How a shader draws is the renderer's business.
/// </summary>
public sealed class Shader : EngineAsset
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    private readonly (int Id, ShaderPropertyType Type, Vector4 Default)[] _properties;

    private Shader(string name, (int, ShaderPropertyType, Vector4)[] properties)
    {
        Name = name;
        _properties = properties;
    }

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
        shader = new Shader(name, []);
        registry[name] = shader;
        return shader;
    }

    private static Dictionary<string, Shader> Registry()
    {
        EngineRuntime rt = EngineRuntime.Current;
        if (rt.Shaders.Count > 0) return rt.Shaders;
        Vector4 white = new(1, 1, 1, 1);
        (string Name, (string, ShaderPropertyType, Vector4)[] Props)[] builtin =
        [
            ("Standard", [("_Color", ShaderPropertyType.Color, white), ("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Unlit/Color", [("_Color", ShaderPropertyType.Color, white)]),
            ("Unlit/Texture", [("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Unlit/Transparent", [("_MainTex", ShaderPropertyType.Texture, default)]),
            ("Sprites/Default", [("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)]),
            ("UI/Default", [("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)]),
        ];
        foreach ((string name, (string, ShaderPropertyType, Vector4)[] props) in builtin)
            rt.Shaders[name] = new Shader(name, props.Select(p => (PropertyToId(p.Item1), p.Item2, p.Item3)).ToArray());
        return rt.Shaders;
    }
}
