using RunaEngine;

namespace nLoom.Core.Behaviours.Snapshots;

/// <summary>A settings asset naming, in order, the kinds of snapshot to record.</summary>
public abstract class GameObjectSnapshotSettings : DataAsset
{
    /// <summary>Types derived from <see cref="GameObjectSnapshot"/>; null entries are skipped.</summary>
    public abstract IReadOnlyList<Type?>? SnapshotTypes { get; }
}
