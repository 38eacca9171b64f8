/*
 * Tests the snapshot components, which record an object's state on Take and write it back on
 * Restore. The Snapshot helper adds a behaviour, gives it settings that list the kinds to record,
 * and takes the first snapshot. A test then changes the recorded state, restores it and compares.
 * Engine errors are collected in a list, so that a refused kind can be checked by its message. The
 * recursive behaviour does the same for a whole hierarchy, with one ordinary behaviour per object.
 */
using nLoom.Core.Behaviours.Snapshots;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

/// <summary>Settings whose snapshot kinds a test sets.</summary>
public sealed class TestSnapshotSettings : GameObjectSnapshotSettings
{
    /// <summary>
    /// Entries may be null, as in the test that mixes a null with valid and invalid kinds.
    /// </summary>
    public List<Type?> Types = new();

    public override IReadOnlyList<Type?>? SnapshotTypes => Types;
}

/// <summary>A behaviour with nothing to do, to switch on and off.</summary>
public sealed class Switchable : ScriptBehaviour;

[Collection(EngineCollection.Name)]
public sealed class SnapshotTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly List<string> _errors = new();

    public SnapshotTests() => EngineLog.MessageReceived += (text, _, type) =>
    {
        if (type == EngineLogType.Error) _errors.Add(text);
    };

    public void Dispose() => _host.Dispose();

    private static TestSnapshotSettings Settings(params Type?[] types)
    {
        var settings = DataAsset.Create<TestSnapshotSettings>();
        settings.Types.AddRange(types);
        return settings;
    }

    /// <summary>
    /// The settings must be assigned before Take, which reads from them the kinds to record.
    /// </summary>
    private static GameObjectSnapshotBehaviour Snapshot(GameObject go, params Type?[] types)
    {
        var behaviour = go.AddComponent<GameObjectSnapshotBehaviour>();
        behaviour.SnapshotSettings = Settings(types);
        behaviour.Take();
        return behaviour;
    }

    [Fact]
    public void A_transform_snapshot_restores_all_six_values_including_the_active_flag()
    {
        var go = new GameObject("avatar") { Layer = 8, Tag = "Player" };
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        // Read back instead of computed again, so the later comparison is with the value the
        // transform really held.
        Quaternion rotation = go.Transform.LocalRotation;
        GameObjectSnapshotBehaviour snapshot = Snapshot(go, typeof(TransformSnapshot));

        go.Layer = 5;
        go.Tag = "Untagged";
        go.Transform.LocalPosition = new Vector3(9, 9, 9);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.SetActive(false);
        snapshot.Restore();

        Assert.Equal((true, 8, "Player"), (go.ActiveSelf, go.Layer, go.Tag));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2), rotation), (go.Transform.LocalPosition, go.Transform.LocalScale, go.Transform.LocalRotation));

        // Taken while inactive, a restore deactivates the object again.
        go.SetActive(false);
        // A second Take replaces the first recording, in which the object was active; otherwise
        // the restore would leave it active.
        snapshot.Take();
        go.SetActive(true);
        snapshot.Restore();
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_kind_with_nothing_to_record_and_a_type_that_is_no_snapshot_are_left_out()
    {
        var go = new GameObject("plain");
        GameObjectSnapshotBehaviour snapshot = Snapshot(go, typeof(RendererEnableStateSnapshot), null, typeof(Switchable), typeof(TransformSnapshot));
        // A frame has to run before the check below that no renderer snapshot component is left on
        // the object.
        _host.Step();

        Assert.Equal([typeof(TransformSnapshot)], snapshot.Snapshots.Select(s => s.GetType()));
        Assert.True(go.GetComponent<RendererEnableStateSnapshot>() == null);
        // Just the type that is no snapshot is reported; the null entry and the renderer kind,
        // which finds no renderer here, are skipped silently.
        Assert.Equal(["Snapshot type must be inherit from GameObjectSnapshot: Switchable"], _errors);
    }

    [Fact]
    public void Behaviour_states_below_the_object_are_restored_except_the_snapshots_own_and_destroyed_ones()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        Switchable own = root.AddComponent<Switchable>();
        Switchable off = child.AddComponent<Switchable>();
        Switchable gone = child.AddComponent<Switchable>();
        // Recorded as off and later switched on, so the restore has to write false as well as
        // true, and on an inactive child.
        off.Enabled = false;
        child.SetActive(false);
        GameObjectSnapshotBehaviour snapshot = Snapshot(root, typeof(BehaviourEnableStateSnapshot), typeof(RendererEnableStateSnapshot));

        own.Enabled = false;
        off.Enabled = true;
        gone.Enabled = false;
        // Stays off after the restore, because the recording leaves out the snapshot's own
        // behaviour.
        snapshot.Enabled = false;
        // The recording still refers to this behaviour, so Restore has to pass over it once the
        // step has destroyed it.
        EngineObject.Destroy(gone);
        _host.Step();
        snapshot.Restore();

        Assert.Equal((true, false, false), (own.Enabled, off.Enabled, snapshot.Enabled));
        Assert.Single(snapshot.Snapshots);
        Assert.True(snapshot.Snapshots[0].Enabled);
    }

    [Fact]
    public void A_recursive_snapshot_keeps_one_behaviour_per_object_the_objects_own_first_and_clears_them_all()
    {
        // No frame is stepped in this test, so removed components must be gone at once, which is
        // how destruction works outside play mode.
        Application.IsPlaying = false;
        var root = new GameObject("root");
        var left = new GameObject("left");
        var right = new GameObject("right");
        left.Transform.SetParent(root.Transform);
        right.Transform.SetParent(root.Transform);
        right.SetActive(false);
        var recursive = root.AddComponent<GameObjectSnapshotRecursiveBehaviour>();
        recursive.SnapshotSettings = Settings(typeof(TransformSnapshot));

        recursive.Take();
        // Repeated on purpose: a second Take must not pile up components, so each object still has
        // one behaviour and one transform snapshot.
        recursive.Take();
        // The root's own snapshot comes first, then the children in order, including the inactive
        // one.
        Assert.Equal(["root", "left", "right"], recursive.Snapshots.Select(s => s.GameObject.Name));
        Assert.All(new[] { root, left, right }, go => Assert.Single(go.GetComponents<TransformSnapshot>()));
        Assert.All(new[] { root, left, right }, go => Assert.Single(go.GetComponents<GameObjectSnapshotBehaviour>()));

        right.Transform.LocalPosition = new Vector3(5, 0, 0);
        right.SetActive(true);
        recursive.Restore();
        Assert.Equal((Vector3.Zero, false), (right.Transform.LocalPosition, right.ActiveSelf));

        recursive.Clear();
        Assert.Empty(recursive.Snapshots);
        // Asking for the base type GameObjectSnapshot finds a leftover of whatever derived kind.
        Assert.All(new[] { root, left, right }, go => Assert.True(go.GetComponent<GameObjectSnapshot>() == null && go.GetComponent<GameObjectSnapshotBehaviour>() == null));
    }

    [Fact]
    public void A_copy_carries_the_recorded_state_and_restores_its_own_behaviours()
    {
        var root = new GameObject("root");
        Switchable own = root.AddComponent<Switchable>();
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        Snapshot(root, typeof(TransformSnapshot), typeof(BehaviourEnableStateSnapshot));

        GameObject copy = EngineObject.Instantiate(root);
        Switchable copied = copy.GetComponent<Switchable>()!;
        copied.Enabled = false;
        copy.Transform.LocalPosition = new Vector3(7, 0, 0);
        // The copy's snapshot must point at the copy's own Switchable. If it still referred to the
        // one on root, this restore would leave the copied behaviour switched off.
        copy.GetComponent<GameObjectSnapshotBehaviour>()!.Restore();

        Assert.Equal((true, new Vector3(1, 0, 0)), (copied.Enabled, copy.Transform.LocalPosition));
        Assert.True(own.Enabled);
    }
}
