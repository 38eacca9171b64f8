using nLoom.Core.Extensions.RunaEngine;
using RunaEngine;

namespace nLoom.Core.Behaviours.Snapshots;

/// <summary>
/// Records the kinds of state its settings list on its own object, as snapshot components it owns, and puts
/// them back on <see cref="Restore"/>. The recorded state is stored with the object, so copies carry it.
/// </summary>
public sealed class GameObjectSnapshotBehaviour : ScriptBehaviour
{
    [Persist] private GameObjectSnapshotSettings? _snapshotSettings;
    [Persist] private List<GameObjectSnapshot>? _snapshots = new();

    public GameObjectSnapshotSettings? SnapshotSettings
    {
        get => _snapshotSettings;
        set => _snapshotSettings = value;
    }

    /// <summary>The snapshot components recorded, in the order of the settings' types.</summary>
    public IReadOnlyList<GameObjectSnapshot> Snapshots => _snapshots ?? (IReadOnlyList<GameObjectSnapshot>)[];

    protected override void OnWake() => HideFlags |= HideFlags.HideInInspector;

    /// <summary>Clears what was recorded, then records each listed kind; a kind with nothing to record is not kept.</summary>
    public void Take()
    {
        Clear();
        IReadOnlyList<Type?>? types = _snapshotSettings != null ? _snapshotSettings.SnapshotTypes : null;
        if (types == null) return;
        _snapshots ??= new List<GameObjectSnapshot>();
        foreach (Type? type in types)
        {
            if (type == null) continue;
            if (!typeof(GameObjectSnapshot).IsAssignableFrom(type))
            {
                EngineLog.Error("Snapshot type must be inherit from GameObjectSnapshot: " + type.Name);
                continue;
            }
            GameObjectSnapshot? snapshot = GetOrAdd(type);
            if (snapshot == null)
            {
                EngineLog.Error("Add snapshot component failed, type: " + type.Name);
                continue;
            }
            if (!snapshot.Take())
            {
                snapshot.DestroyEx();
                continue;
            }
            snapshot.HideFlags |= HideFlags.HideInInspector;
            _snapshots.Add(snapshot);
        }
    }

    /// <summary>Destroys every recorded snapshot component.</summary>
    public void Clear()
    {
        if (_snapshots == null) return;
        foreach (GameObjectSnapshot snapshot in _snapshots) snapshot.DestroyEx();
        _snapshots.Clear();
    }

    /// <summary>Puts back every recorded kind that still exists, in order.</summary>
    public void Restore()
    {
        if (_snapshots == null) return;
        foreach (GameObjectSnapshot snapshot in _snapshots)
        {
            if (snapshot != null) snapshot.Restore();
        }
    }

    private GameObjectSnapshot? GetOrAdd(Type type)
    {
        if (GetComponent(type) is GameObjectSnapshot existing && existing != null) return existing;
        try
        {
            return GameObject.AddComponent(type) as GameObjectSnapshot;
        }
        catch (ArgumentException)
        {
            // An abstract or otherwise unmakeable type.
            return null;
        }
    }
}

/// <summary>
/// Keeps one <see cref="GameObjectSnapshotBehaviour"/> on its object and on every descendant, inactive ones
/// included, all with its settings; <see cref="Restore"/> puts back the state of the whole hierarchy.
/// </summary>
public sealed class GameObjectSnapshotRecursiveBehaviour : ScriptBehaviour
{
    [Persist] private GameObjectSnapshotSettings? _snapshotSettings;
    [Persist] private List<GameObjectSnapshotBehaviour>? _snapshots = new();

    public GameObjectSnapshotSettings? SnapshotSettings
    {
        get => _snapshotSettings;
        set => _snapshotSettings = value;
    }

    /// <summary>The per-object behaviours, the object's own first, then in hierarchy order.</summary>
    public IReadOnlyList<GameObjectSnapshotBehaviour> Snapshots => _snapshots ?? (IReadOnlyList<GameObjectSnapshotBehaviour>)[];

    protected override void OnWake() => HideFlags |= HideFlags.HideInInspector;

    public void Take()
    {
        Clear();
        if (_snapshotSettings == null) return;
        _snapshots ??= new List<GameObjectSnapshotBehaviour>();
        TakeBelow(Transform);
    }

    private void TakeBelow(Transform node)
    {
        GameObjectSnapshotBehaviour? behaviour = node.GameObject.GetOrAddComponent<GameObjectSnapshotBehaviour>();
        if (behaviour == null)
        {
            EngineLog.Error("Add snapshot behaviour component failed.");
        }
        else
        {
            behaviour.SnapshotSettings = _snapshotSettings;
            behaviour.Take();
            behaviour.HideFlags |= HideFlags.HideInInspector;
            _snapshots!.Add(behaviour);
        }
        foreach (Transform child in node) TakeBelow(child);
    }

    /// <summary>Clears and destroys every per-object behaviour.</summary>
    public void Clear()
    {
        if (_snapshots == null) return;
        foreach (GameObjectSnapshotBehaviour behaviour in _snapshots)
        {
            if (behaviour == null) continue;
            behaviour.Clear();
            behaviour.DestroyEx();
        }
        _snapshots.Clear();
    }

    public void Restore()
    {
        if (_snapshots == null) return;
        foreach (GameObjectSnapshotBehaviour behaviour in _snapshots)
        {
            if (behaviour != null) behaviour.Restore();
        }
    }
}
