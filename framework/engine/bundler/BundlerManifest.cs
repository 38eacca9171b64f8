using nLoom.Bundler.Exception;
using nLoom.Bundler.Utils;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Bundler;

/// <summary>
/// Which bundle holds which asset, and which bundles each bundle needs. Stored as JSON with the members
/// <c>assets</c> and <c>bundles</c>; the shell reads its plain form (objects keyed by path) with the general JSON
/// reader, the loader reads the engine serialiser's form (each table as the lists <c>_keys</c> and <c>_values</c>).
/// </summary>
[Persistable]
public class BundlerManifest
{
    /// <summary>Asset path (project-relative, forward slashes, as callers pass it) to the bundle that holds it.</summary>
    public AssetsTable assets = new();

    /// <summary>Bundle path (the bundle file relative to a search path) to its assets and dependencies.</summary>
    public BundlesTable bundles = new();

    /// <summary>
    /// Refuses a manifest the loader cannot use safely: a path that is rooted or climbs out with "..", an entry
    /// without a value, or dependencies that form a cycle or a chain deeper than <see cref="MaxDependencyDepth"/>
    /// (the loader walks them recursively, and a chain deep enough would overflow the thread's stack, which ends the
    /// process). A dependency on a bundle the table lacks is left to the load that meets it.
    /// </summary>
    /// <exception cref="BundleException">The manifest is refused; the message names the entry.</exception>
    public void Validate()
    {
        foreach (KeyValuePair<string, AssetData> asset in assets)
        {
            Confine("asset", asset.Key);
            if (asset.Value == null) throw Refused("asset", asset.Key, "it has no entry");
            Confine("bundle of asset " + asset.Key, asset.Value.bundle);
        }
        foreach (KeyValuePair<string, BundleData> bundle in bundles)
        {
            Confine("bundle", bundle.Key);
            if (bundle.Value == null) throw Refused("bundle", bundle.Key, "it has no entry");
            foreach (string path in bundle.Value.assets ?? []) Confine("asset of bundle " + bundle.Key, path);
            foreach (string path in bundle.Value.dependencies ?? []) Confine("dependency of bundle " + bundle.Key, path);
        }
        var heights = new Dictionary<string, int>(bundles.Count, StringComparer.Ordinal);
        foreach (string bundle in bundles.Keys) Visit(bundle, heights, 0);
    }

    /// <summary>The most bundles a chain of dependencies may pass through below the bundle it starts from.</summary>
    public const int MaxDependencyDepth = 256;

    // Depth first, giving the length of the longest chain below the bundle: -1 while a bundle's dependencies are
    // being walked, its chain's length once they are all walked; meeting a bundle that is still being walked closes
    // a cycle. A chain is measured from every bundle a walk starts at, through bundles walked before too, and the
    // walk goes no deeper than the limit, so it cannot overflow the stack either.
    private int Visit(string bundle, Dictionary<string, int> heights, int depth)
    {
        if (heights.TryGetValue(bundle, out int height))
        {
            if (height < 0) throw new BundleException("Bundle manifest refused, its dependencies form a cycle through bundle: " + bundle);
            if (depth + height > MaxDependencyDepth) throw TooDeep(bundle);
            return height;
        }
        if (!bundles.TryGetValue(bundle, out BundleData? data)) return 0;
        if (depth > MaxDependencyDepth) throw TooDeep(bundle);
        heights[bundle] = -1;
        height = 0;
        foreach (string dependency in data.dependencies ?? []) height = Math.Max(height, 1 + Visit(dependency, heights, depth + 1));
        heights[bundle] = height;
        return height;
    }

    private static BundleException TooDeep(string bundle) =>
        new("Bundle manifest refused, its dependencies form a chain of more than " + MaxDependencyDepth + " bundles through bundle: " + bundle);

    private static void Confine(string what, string? path)
    {
        if (!ContentPaths.IsConfined(path)) throw Refused(what, path, "a content path must be relative and stay inside the content folders");
    }

    private static BundleException Refused(string what, string? path, string why) =>
        new($"Bundle manifest refused, {what} \"{path}\": {why}");
}

/// <summary>The bundle that holds one asset.</summary>
[Persistable]
public class AssetData
{
    /// <summary>The bundle path, a key of the manifest's bundles.</summary>
    public string bundle = string.Empty;
}

/// <summary>One bundle's assets and the bundles it needs loaded first.</summary>
[Persistable]
public class BundleData
{
    /// <summary>The asset paths the bundle holds (nothing at run time reads them).</summary>
    public List<string> assets = new();

    /// <summary>The bundle paths this bundle needs, in the order their loaders are made.</summary>
    public List<string> dependencies = new();
}

[Persistable]
public class AssetsTable : SerializableDictionary<string, AssetData>
{
    public AssetsTable()
    {
    }

    public AssetsTable(AssetsTable other)
        : base(other)
    {
    }
}

[Persistable]
public class BundlesTable : SerializableDictionary<string, BundleData>
{
    public BundlesTable()
    {
    }

    public BundlesTable(BundlesTable other)
        : base(other)
    {
    }
}
