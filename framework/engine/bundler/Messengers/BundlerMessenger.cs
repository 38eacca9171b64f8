using System.Globalization;
using nLoom.Bundler.Assets;
using nLoom.Bundler.Base.Pools;
using nLoom.Bundler.Logs;
using RunaEngine;

namespace nLoom.Bundler.Messengers;

/// <summary>
/// Holds, for one scene object, the references its assets need: one per asset it was made from (no slot), and one
/// per setter type for the asset last put on a component of the object through that setter (the slot). Each held
/// asset is one retain on its bundle loader (an asset without a loader is held and counts nothing). It lives at
/// run time only. A messenger that holds references is a member of <see cref="Messengers"/>; a release empties it
/// and takes it out, and releasing again does nothing. When the engine copies the object, the copy's messenger
/// carries the source's id, and takes one more reference on everything the source holds when it wakes.
/// </summary>
public sealed class BundlerMessenger : ScriptBehaviour
{
    /// <summary>Every messenger that holds references; process-wide.</summary>
    internal static readonly HashSet<BundlerMessenger> Messengers = new();

    private HashSet<AssetBase>? _assets;
    private Dictionary<Type, AssetBase>? _typedAssets;
    private GameObject? _targetObject;
    private string? _targetName;

    // The only persistent field: a copy made by the engine carries the id of the messenger it was copied from.
    [Persist]
    private string _instanceId = string.Empty;

    /// <summary>True while the messenger's engine object exists.</summary>
    public bool Alive => IsAlive(this);

    public string? TargetName => _targetName;

    /// <summary>The messenger of <paramref name="target"/>, added when it has none.</summary>
    internal static BundlerMessenger Of(GameObject target)
    {
        BundlerMessenger? messenger = target.GetComponent<BundlerMessenger>();
        return messenger != null ? messenger : target.AddComponent<BundlerMessenger>();
    }

    /// <summary>The first holding messenger with that id, else null.</summary>
    public static BundlerMessenger? FindMessengerInstance(string instanceId)
    {
        foreach (BundlerMessenger messenger in Messengers)
        {
            if (messenger._instanceId == instanceId) return messenger;
        }
        return null;
    }

    protected override void OnWake()
    {
        _targetObject = GameObject;
        _targetName = GameObject.Name;
        if (_instanceId.Length > 0 && !RecoverRefs()) Logger.LogError("BundlerMessenger:Awake - Recover refs failed, see console output!");
        _instanceId = InstanceId.ToString(CultureInfo.InvariantCulture);
        Logger.LogVerbose("BundlerMessenger::Awake: {0}", this);
        // Never stored with a scene or a build: it exists at run time only.
        HideFlags = HideFlags.DontSave;
    }

    protected override void OnDestroyed()
    {
        Logger.LogVerbose("BundlerMessenger::OnDestroy: {0}", this);
        ReleaseRef();
    }

    // The copy takes over the source's references: one more retain on each.
    private bool RecoverRefs()
    {
        Logger.LogVerbose("BundlerMessenger::RecoverRefs: {0}", this);
        BundlerMessenger? source = FindMessengerInstance(_instanceId);
        if (source == null)
        {
            Logger.LogError("BundlerMessenger::RecoverRefs: Messenger not found, instance id: {0}", _instanceId);
            return false;
        }
        _assets = HashSetPool<AssetBase>.Get();
        foreach (AssetBase asset in source._assets ?? [])
        {
            Logger.LogVerbose("BundlerMessenger::RecoverRefs: {0}, loader: {1}", this, asset.Loader);
            asset.Loader?.Retain();
            Logger.LogVerbose("BundlerMessenger::RecoverRefs: {0}, loader: {1}, finished!", this, asset.Loader);
            _assets.Add(asset);
        }
        _typedAssets = DictionaryPool<Type, AssetBase>.Get();
        foreach (KeyValuePair<Type, AssetBase> slot in source._typedAssets ?? [])
        {
            Logger.LogVerbose("BundlerMessenger::RecoverRefs: {0}, loader: {1}", this, slot.Value.Loader);
            slot.Value.Loader?.Retain();
            Logger.LogVerbose("BundlerMessenger::RecoverRef: {0}, loader: {1}, finished", this, slot.Value.Loader);
            _typedAssets.Add(slot.Key, slot.Value);
        }
        Logger.LogVerbose("BundlerMessenger::RecoverRef: {0}, finished!", this);
        Messengers.Add(this);
        return true;
    }

    /// <summary>Holds <paramref name="asset"/> without a slot; an asset held already takes no second reference.</summary>
    public void RetainRef(AssetBase asset)
    {
        _assets ??= HashSetPool<AssetBase>.Get();
        if (!_assets.Add(asset)) return;
        Logger.LogVerbose("BundlerMessenger::RetainRef: {0}, loader: {1}", this, asset.Loader);
        asset.Loader?.Retain();
        Logger.LogVerbose("BundlerMessenger::RetainRef: {0}, loader: {1}, finished!", this, asset.Loader);
        Messengers.Add(this);
    }

    /// <summary>Holds <paramref name="asset"/> in the slot of the setter type <typeparamref name="T"/>, giving back the asset the slot held before.</summary>
    public void RetainRef<T>(AssetBase asset)
    {
        _typedAssets ??= DictionaryPool<Type, AssetBase>.Get();
        if (_typedAssets.TryGetValue(typeof(T), out AssetBase? previous))
        {
            Logger.LogVerbose("BundlerMessenger::RetainRef<T>: {0}, Setter exist: {1}, release previous asset: {2}", this, typeof(T).FullName, previous.AssetPath);
            previous.Release();
            Logger.LogVerbose("BundlerMessenger::RetainRef<T>: {0}, Setter exist: {1}, release previous asset: {2}, finished!", this, typeof(T).FullName, previous.AssetPath);
        }
        _typedAssets[typeof(T)] = asset;
        Logger.LogVerbose("BundlerMessenger::RetainRef<T>: {0}, loader: {1}", this, asset.Loader);
        asset.Retain();
        Logger.LogVerbose("BundlerMessenger::RetainRef<T>: {0}, loader: {1}, finished!", this, asset.Loader);
        Messengers.Add(this);
    }

    /// <summary>Gives back every reference the messenger holds; it then holds nothing and is no member of <see cref="Messengers"/>.</summary>
    public void ReleaseRef()
    {
        if (_assets != null)
        {
            foreach (AssetBase asset in _assets) ReleaseOne(asset);
            HashSetPool<AssetBase>.Return(_assets);
            _assets = null;
        }
        if (_typedAssets != null)
        {
            foreach (AssetBase asset in _typedAssets.Values) ReleaseOne(asset);
            DictionaryPool<Type, AssetBase>.Return(_typedAssets);
            _typedAssets = null;
        }
        Messengers.Remove(this);
    }

    private void ReleaseOne(AssetBase asset)
    {
        Logger.LogVerbose("BundlerMessenger::ReleaseRef: {0}, loader: {1}", this, asset.Loader);
        asset.Loader?.Release();
        Logger.LogVerbose("BundlerMessenger::ReleaseRef: {0}, loader: {1}, finished!", this, asset.Loader);
    }

    /// <summary>Every held asset: those without a slot first, then the slots'.</summary>
    public List<AssetBase> GetAssets()
    {
        var assets = new List<AssetBase>();
        if (_assets != null) assets.AddRange(_assets);
        if (_typedAssets != null) assets.AddRange(_typedAssets.Values);
        return assets;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Messenger: {0}, TargetName: {1}, Target GameObject: {2}]",
        InstanceId, _targetName, IsAlive(_targetObject) ? _targetObject!.InstanceId.ToString(CultureInfo.InvariantCulture) : "(null)");
}
