using System.Reflection;

namespace RunaEngine;

/// <summary>
/// The allow-list of types that content may name: the components of templates and scenes and the data assets.
/// Content names a type by its full name; only registered types are ever made, so a downloaded bundle cannot
/// make the engine create any other type. The engine's own component types are registered from the start; the
/// project registers its own (one by one or by assembly) before it loads content. Process-wide and thread-safe.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static TypeRegistry()
    {
        Add(typeof(Transform));
        // The presentation components content may name.
        foreach (Type t in new[]
        {
            typeof(RectTransform), typeof(MeshFilter), typeof(MeshRenderer), typeof(SpriteRenderer), typeof(Projector), typeof(Light),
            typeof(Camera), typeof(AudioSource), typeof(AudioListener), typeof(UI.Canvas), typeof(UI.Image), typeof(UI.Text),
            typeof(LineRenderer), typeof(TrailRenderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(Animation), typeof(Animator),
            typeof(Skybox), typeof(FlareLayer), typeof(ShaderVariantCollection),
        })
        {
            Add(t);
        }
        foreach (Type t in UI.UiTypes.Components) Add(t);
    }

    /// <summary>Registers a component or data-asset type under its full name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsContentType(type))
            throw new ArgumentException($"{type.FullName} cannot be named by content: only concrete component and data-asset types can be registered", nameof(type));
        lock (s_byName) Add(type);
    }

    public static void Register<T>() => Register(typeof(T));

    /// <summary>Registers every concrete component and data-asset type of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        lock (s_byName)
        {
            foreach (Type t in types)
            {
                if (IsContentType(t)) Add(t);
            }
        }
    }

    /// <summary>The registered type of that full name; null (and no type lookup of any kind) when none.</summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_byName) return s_byName.GetValueOrDefault(name);
    }

    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_byName) return s_byName.TryGetValue(NameOf(type), out Type? t) && t == type;
    }

    /// <summary>The name content uses for a type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && t.FullName != null &&
        (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));

    private static void Add(Type type)
    {
        string name = NameOf(type);
        if (s_byName.TryGetValue(name, out Type? existing) && existing != type)
            throw new InvalidOperationException($"the name {name} is registered for {existing.AssemblyQualifiedName} already; {type.AssemblyQualifiedName} cannot take it");
        s_byName[name] = type;
    }
}
