using System.Collections;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using nLoom.Core.Utils;
using RunaEngine;

namespace Hotfix.Resource;

/// <summary>
/// Loads the updater's own asset bundle "hotfix.ab" (window templates and background pictures) and hands out
/// its assets by path. A copy the hotfix patcher stored in persistent storage is preferred over the one shipped
/// in the application package, but only when its MD5 digest is the one the cached hotfix manifest records for
/// it: the stored copy was downloaded, and a torn or tampered file must not replace the shipped one.
/// </summary>
public sealed class ResourceManager : BaseObject<Hotfix>
{
    public const string HotfixAbName = "hotfix.ab";

    /// <summary>The platform's folder name of bundles.</summary>
    public const string BundleFolder = "Android";

    private AssetBundle? _assetBundle;
    private Hotfix? _hotfix;

    /// <summary>Whether a bundle is loaded.</summary>
    public bool IsLoaded => _assetBundle != null;

    protected override void OnCreate(Hotfix hotfix)
    {
        _hotfix = hotfix;
        RegisterTypes();
    }

    protected override void OnDestroy()
    {
        if (_assetBundle != null) _assetBundle.Unload(true);
        _assetBundle = null;
    }

    /// <summary>
    /// Registers the component types the updater's templates carry (the updater's own and the animation list):
    /// content may only make registered types.
    /// </summary>
    public static void RegisterTypes()
    {
        TypeRegistry.Register(typeof(ResourceManager).Assembly);
        TypeRegistry.Register(typeof(nLoom.Core.Behaviours.AnimationList));
    }

    public IEnumerator Start()
    {
        yield return TryLoadAssetBundle();
    }

    /// <summary>The stored copy's path: the persistent-data directory, the hotfix directory, the bundle folder, the name.</summary>
    public string UpdatedBundlePath =>
        PathUtils.PersistentDataPath + "/" + _hotfix!.Settings.persistentHotfixDir + "/" + BundleFolder + "/" + HotfixAbName;

    public static string ShippedBundleUrl =>
        PathUtils.NormalizeLocalFileURL(PathUtils.Combine(PathUtils.StreamingAssetsPath, BundleFolder, HotfixAbName));

    public IEnumerator TryLoadAssetBundle()
    {
        string updated = UpdatedBundlePath;
        if (File.Exists(updated))
        {
            Logger.Info(Hotfix.LogTag, "{0} exist, load hotfix asset bundle..", updated);
            if (StoredCopyMatchesManifest(updated)) _assetBundle = AssetBundle.LoadFromFile(updated);
            if (_assetBundle != null) yield break;
        }

        string shipped = ShippedBundleUrl;
        Logger.Info(Hotfix.LogTag, "Try to load hotfix asset bundle from steamingAssets: {0}", shipped);
        using WebRequest request = WebRequest.GetAssetBundle(shipped);
        yield return request.Send();
        if (request.Result is WebRequestResult.NetworkError or WebRequestResult.HttpError)
        {
            Logger.Warning(Hotfix.LogTag, "Load hotfix ab in streaming assets failed: {0}, error: {1}", shipped, request.Error);
            yield break;
        }

        _assetBundle = (request.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;
        if (_assetBundle != null)
        {
            Logger.Info(Hotfix.LogTag, "Load hotfix asset bundle from steamingAssets succeeded: {0}", shipped);
        }
        else
        {
            Logger.Error(Hotfix.LogTag, "Get hotfix asset bundle from download handler failed: {0}", shipped);
        }
    }

    /// <summary>Whether the cached hotfix manifest lists the stored bundle with the digest the file has.</summary>
    private bool StoredCopyMatchesManifest(string path)
    {
        HotfixSettings settings = _hotfix!.Settings;
        string manifestPath = PathUtils.Combine(PathUtils.PersistentDataPath, settings.persistentHotfixDir ?? string.Empty, settings.assetsManifest ?? string.Empty);
        string entry = BundleFolder + "/" + HotfixAbName;
        string? expected = null;
        if (File.Exists(manifestPath))
        {
            var manifest = new Manifest();
            manifest.Parse(manifestPath);
            if (manifest.Loaded && manifest.GetAssets().TryGetValue(entry, out AssetInfo? info)) expected = info.md5;
        }
        if (string.IsNullOrEmpty(expected))
        {
            Logger.Warning(Hotfix.LogTag, "The stored hotfix asset bundle is not in the cached manifest {0}, load the shipped one..", manifestPath);
            return false;
        }

        string actual;
        try
        {
            using FileStream stream = File.OpenRead(path);
            actual = MessageDigestUtils.MD5(stream);
        }
        catch (IOException e)
        {
            Logger.Warning(Hotfix.LogTag, "The stored hotfix asset bundle cannot be read: {0}, load the shipped one..", e.Message);
            return false;
        }
        if (string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase)) return true;
        Logger.Warning(Hotfix.LogTag, "The stored hotfix asset bundle's digest {0} is not the manifest's {1}, load the shipped one..", actual, expected);
        return false;
    }

    /// <summary>The asset of type <typeparamref name="T"/> named by the path's file name without extension.</summary>
    /// <exception cref="InvalidOperationException">No bundle is loaded.</exception>
    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        AssetBundle bundle = LoadedBundle();
        return bundle.LoadAsset<T>(PathUtils.GetAssetName(path));
    }

    /// <summary>Loads the asset asynchronously and calls <paramref name="callback"/> once with it, or with null when it is not a <typeparamref name="T"/>.</summary>
    public IEnumerator LoadAssetAsync<T>(string path, Action<T?> callback) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(callback);
        AssetBundle bundle = LoadedBundle();
        AssetBundleRequest request = bundle.LoadAssetAsync(PathUtils.GetAssetName(path), typeof(T));
        yield return request;
        callback(request.Asset as T);
    }

    private AssetBundle LoadedBundle() =>
        _assetBundle != null ? _assetBundle : throw new InvalidOperationException("Hotfix asset bundle does not loaded!");
}
