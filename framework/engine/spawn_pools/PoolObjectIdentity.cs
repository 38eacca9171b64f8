using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.Core.SpawnPools;

/// <summary>
/// Marks an instance a pool handed out: the pool's asset path, a number unique within that pool, and whether
/// the instance waits in the pool. An instance destroyed while it waits, by anyone but its pool, says so.
/// </summary>
public sealed class PoolObjectIdentity : ScriptBehaviour
{
    private string _assetPath = string.Empty;
    private bool _pooling;
    private int _uniqueId;

    public PoolObjectIdentity()
    {
        // Hidden from the editor's views, never saved or edited, kept when unused assets are unloaded.
        HideFlags = (HideFlags)63;
    }

    public string AssetPath
    {
        get => _assetPath;
        internal set => _assetPath = value;
    }

    public bool IsPooling
    {
        get => _pooling;
        internal set => _pooling = value;
    }

    public int UniqueId
    {
        get => _uniqueId;
        internal set => _uniqueId = value;
    }

    /// <summary>Set when the pool itself destroys the instance.</summary>
    public bool Destroyed { get; internal set; }

    protected override void OnDestroyed()
    {
        if (_pooling && !Destroyed)
            Logger.Warning("Pool object(id: {0}, path: {1}) get destroyed outside the pool!!!!", _uniqueId, _assetPath);
    }
}
