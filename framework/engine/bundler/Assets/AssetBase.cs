using System.Globalization;
using System.Reflection;
using nLoom.Bundler.Base;
using nLoom.Bundler.Base.Pools;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Extension;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Messengers;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Assets;

/// <summary>
/// What a request hands out for one asset path and one engine type: loads the engine object, gives access to
/// it, makes scene objects from it and puts it on component properties. Every scene object made or dressed from
/// it holds the bundle through its messenger, so the bundle stays loaded while any of them exists.
/// </summary>
public abstract class AssetBase : IAsset
{
    private static readonly Dictionary<Type, Dictionary<string, PropertyInfo?>> _propertiesCache = new();
    private static readonly Dictionary<string, string> _assetNameCache = new(2048, StringComparer.Ordinal);

    protected readonly BundlerContext _context;
    protected readonly string _path;
    protected readonly BundleLoaderBase? _loader;
    protected readonly Type _type;

    /// <summary>Checks the bundles (with a loader), then loads.</summary>
    /// <exception cref="BundleException">The loader or one it depends on is not done, or was unloaded.</exception>
    protected AssetBase(string path, Type type, BundleLoaderBase? loader, BundlerContext context)
    {
        _path = path;
        _type = type;
        _loader = loader;
        _context = context;
        ThrowIfBundleError();
        LoadAssetInternal();
    }

    public string AssetPath => _path;

    /// <summary>The request's root loader; none in resource mode.</summary>
    public BundleLoaderBase? Loader => _loader;

    public string? LoaderPath => _loader?.AssetBundlePath;

    public virtual bool IsDone { get; set; }

    public abstract EngineObject? GetAsset();

    protected abstract void LoadAssetInternal();

    public virtual void Retain() => _loader?.Retain();

    public virtual void Release() => _loader?.Release();

    public virtual void Dispose()
    {
    }

    private void ThrowIfBundleError()
    {
        if (_loader == null) return;
        List<BundleLoaderBase> errors = ListPool<BundleLoaderBase>.Get();
        try
        {
            if (_loader.Validate(errors)) return;
            throw new BundleException(string.Format(CultureInfo.InvariantCulture,
                "One or more bundles and it's dependencies in an invalid state:\n  this loader: \n    {0}\n  errors: \n    {1}",
                _loader, string.Join("\n    ", errors)));
        }
        finally
        {
            ListPool<BundleLoaderBase>.Return(errors);
        }
    }

    /// <summary>The asset's name inside its bundle: the file name of its path without directory and extension.</summary>
    public string GetAssetName()
    {
        if (!_assetNameCache.TryGetValue(_path, out string? name))
        {
            name = PathUtility.GetAssetName(_path);
            _assetNameCache.Add(_path, name);
        }
        return name;
    }

    /// <summary>The property of that name on the component's run-time type, looked up once per type and name (a missing one as null).</summary>
    public static PropertyInfo? GetProperty(Component component, string name)
    {
        Type type = component.GetType();
        if (!_propertiesCache.TryGetValue(type, out Dictionary<string, PropertyInfo?>? properties))
        {
            properties = new Dictionary<string, PropertyInfo?>(StringComparer.Ordinal);
            _propertiesCache.Add(type, properties);
        }
        if (!properties.TryGetValue(name, out PropertyInfo? property))
        {
            property = type.GetProperty(name);
            properties.Add(name, property);
        }
        return property;
    }

    /// <exception cref="BundleAssetNotReadyException">The asset has not finished loading.</exception>
    /// <exception cref="BundleAssetTypeNotMatchException">The asset is not a scene object.</exception>
    public virtual GameObject InstantiateGameObject(Transform? parent, bool stayWorldPosition)
    {
        if (!IsDone)
            throw new BundleAssetNotReadyException(string.Format(CultureInfo.InvariantCulture, "Asset not ready, path: {0}, loader: {1}", _path, _loader));
        if (GetAsset() is not GameObject template)
            throw new BundleAssetTypeNotMatchException(string.Format(CultureInfo.InvariantCulture, "Asset not typeof GameObject, path: {0}, loader: {1}", _path, _loader));
        GameObject instance = EngineObject.Instantiate(template, parent, stayWorldPosition);
        Logger.LogVerbose("Instantiate gameObject: {0}, from bundle: {1}", _path, LoaderPath);
        BundlerMessenger.Of(instance).RetainRef(this);
        return instance;
    }

    /// <summary>Gives back what the instance and every object below it (inactive ones too) held, then destroys it.</summary>
    public virtual void DestroyGameObject(GameObject instance)
    {
        if (!EngineObject.IsAlive(instance)) return;
        BundlerMessenger? own = instance.GetComponent<BundlerMessenger>();
        if (own != null) own.ReleaseRef();
        List<BundlerMessenger> messengers = ListPool<BundlerMessenger>.Get();
        instance.GetComponentsInChildren(true, messengers);
        foreach (BundlerMessenger messenger in messengers) messenger.ReleaseRef();
        ListPool<BundlerMessenger>.Return(messengers);
        instance.DestroyEx();
    }

    /// <summary>
    /// Puts the asset on <paramref name="target"/> through a pooled <typeparamref name="T3"/> (an asset of another
    /// type sets null), then holds it in the slot of <typeparamref name="T3"/> on the target's messenger, giving back
    /// the asset the slot held before.
    /// </summary>
    /// <exception cref="BundleAssetNotReadyException">The asset has not finished loading; nothing changes.</exception>
    public virtual void SetTo<T1, T2, T3>(T1 target)
        where T1 : Component
        where T2 : EngineObject
        where T3 : PropertySetterProxy<T1, T2>, new()
    {
        if (!IsDone)
            throw new BundleAssetNotReadyException(string.Format(CultureInfo.InvariantCulture, "Asset not ready: {0}, loader: {1}", _path, _loader));
        T3 setter = ObjectPool<T3>.Get();
        try
        {
            setter.Set(target, GetAsset() as T2);
        }
        finally
        {
            ObjectPool<T3>.Return(setter);
        }
        BundlerMessenger.Of(target.GameObject).RetainRef<T3>(this);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0} path: {1}, type: {2}, done: {3}, loader: {4}]",
        GetType().Name, _path, _type, IsDone, _loader);
}
