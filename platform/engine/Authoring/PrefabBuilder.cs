namespace RunaEngine.Authoring;

/// <summary>
/// Builds templates in code: scene objects outside every scene that never wake and are only copied (with
/// <c>Instantiate</c>) or stored (with <see cref="BundleBuilder"/>). Components are added with the ordinary
/// <see cref="GameObject.AddComponent{T}"/> and their fields set directly; nothing runs on them.
/// </summary>
public sealed class PrefabBuilder
{
    /// <summary>Starts a template whose root has the given components (a transform type among them replaces the plain transform).</summary>
    public PrefabBuilder(string name, params Type[] components) => Root = Template(name, components);

    public GameObject Root { get; }

    /// <summary>Adds a template object under the root.</summary>
    public GameObject Child(string name, params Type[] components) => Child(Root, name, components);

    /// <summary>Adds a template object as the last child of <paramref name="parent"/> (a template).</summary>
    public static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!parent.IsTemplate) throw new ArgumentException($"{parent} is a scene object; template children go under templates", nameof(parent));
        return Make(name, components, parent.Transform);
    }

    /// <summary>A template object without parent.</summary>
    public static GameObject Template(string name, params Type[] components) => Make(name, components, null);

    /// <summary>A template copy of <paramref name="source"/> (a scene object or template) with its hierarchy and the current values of its persistent fields; its name stays.</summary>
    public static GameObject FromObject(GameObject source)
    {
        MainThread.Check();
        if (!EngineObject.IsAlive(source)) throw new ArgumentException("the object to copy is null or destroyed", nameof(source));
        EngineObject? none = null;
        return GameObject.CopyTree(source, null, source.Name, ref none);
    }

    private static GameObject Make(string name, Type[] components, Transform? parent)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(components);
        Type transformType = typeof(Transform);
        foreach (Type t in components)
        {
            Component.CheckType(t, allowTransform: true);
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        }
        var go = new GameObject(name, transformType, null, parent);
        foreach (Type t in components)
        {
            if (t != transformType) go.AddUnwoken(t);
        }
        return go;
    }
}
