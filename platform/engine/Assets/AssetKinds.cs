namespace RunaEngine;

/// <summary>
/// The names bundles give the kinds of their assets: the engine's asset types by their short names, data
/// assets by their registered names (<see cref="TypeRegistry"/>). Content chooses only among these.
/// </summary>
internal static class AssetKinds
{
    private static readonly Dictionary<string, Type> s_engine = new(StringComparer.Ordinal)
    {
        ["GameObject"] = typeof(GameObject),
        ["Texture2D"] = typeof(Texture2D),
        ["Sprite"] = typeof(Sprite),
        ["TextAsset"] = typeof(TextAsset),
        ["Material"] = typeof(Material),
        ["AudioClip"] = typeof(AudioClip),
        ["AnimationClip"] = typeof(AnimationClip),
        ["AnimatorController"] = typeof(AnimatorController),
        ["Mesh"] = typeof(Mesh),
        ["Font"] = typeof(UI.Font),
    };

    /// <summary>The type a kind name stands for, or null when it is neither an engine kind nor a registered data asset.</summary>
    public static Type? Resolve(string name)
    {
        if (s_engine.TryGetValue(name, out Type? type)) return type;
        Type? registered = TypeRegistry.Resolve(name);
        return registered != null && typeof(DataAsset).IsAssignableFrom(registered) ? registered : null;
    }

    public static string NameOf(Type type)
    {
        foreach (KeyValuePair<string, Type> kind in s_engine)
        {
            if (kind.Value == type) return kind.Key;
        }
        if (typeof(DataAsset).IsAssignableFrom(type)) return TypeRegistry.NameOf(type);
        throw new ArgumentException($"a {type.Name} cannot be stored in a bundle", nameof(type));
    }
}
