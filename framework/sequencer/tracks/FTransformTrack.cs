using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>
/// A track whose events move its owner: every <see cref="Stop"/> puts the owner back to the pose it had when the
/// first transform track of that owner in that sequence was initialised. All transform tracks of one owner in
/// one sequence share that snapshot.
/// </summary>
public class FTransformTrack : FTrack
{
    // Sequence → owner → snapshot. A destroyed sequence takes its map with it (FSequence's destroyed hook), and
    // owners that no longer exist are dropped whenever a map takes a new owner, so sequences reused for many
    // owners (pooled skill sequences) keep only their live ones.
    private static readonly Dictionary<FSequence, Dictionary<Transform, TransformSnapshot>> _snapshots = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Transform> s_deadOwners = new();

    private TransformSnapshot? _snapshot;

    public TransformSnapshot? Snapshot => _snapshot;

    /// <summary>The snapshot of <paramref name="transform"/> for <paramref name="sequence"/>, taken (not recursively) on the first request; null for no transform.</summary>
    public static TransformSnapshot? GetSnapshot(FSequence sequence, Transform? transform)
    {
        if (transform == null) return null;
        if (!_snapshots.TryGetValue(sequence, out Dictionary<Transform, TransformSnapshot>? map))
        {
            map = new Dictionary<Transform, TransformSnapshot>(ReferenceEqualityComparer.Instance);
            _snapshots.Add(sequence, map);
        }
        if (map.TryGetValue(transform, out TransformSnapshot? snapshot)) return snapshot;
        DropDeadOwners(map);
        snapshot = new TransformSnapshot(transform, false);
        map.Add(transform, snapshot);
        return snapshot;
    }

    /// <summary>Forgets the snapshots taken for <paramref name="sequence"/>.</summary>
    internal static void ReleaseSnapshots(FSequence sequence) => _snapshots.Remove(sequence);

    /// <summary>How many sequences have snapshots (for tests of the clean-up).</summary>
    internal static int SnapshotSequenceCount => _snapshots.Count;

    internal static int OwnerCount(FSequence sequence) => _snapshots.TryGetValue(sequence, out var map) ? map.Count : 0;

    private static void DropDeadOwners(Dictionary<Transform, TransformSnapshot> map)
    {
        foreach (Transform t in map.Keys)
        {
            if (t == null) s_deadOwners.Add(t!);
        }
        foreach (Transform t in s_deadOwners) map.Remove(t);
        s_deadOwners.Clear();
    }

    public override void Init()
    {
        base.Init();
        _snapshot = GetSnapshot(Sequence, Owner);
    }

    public override void Stop()
    {
        base.Stop();
        if (_snapshot != null) _snapshot.Restore();
    }
}
