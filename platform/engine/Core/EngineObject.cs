namespace RunaEngine;

/// <summary>
/// The base of everything the engine owns: scene objects, their components, assets and bundles.
/// A destroyed object equals <c>null</c> under <c>==</c>, <c>!=</c> and the implicit <c>bool</c>; that is the
/// "missing or destroyed" test. <c>is null</c>, <c>?.</c> and <c>??</c> do not see destruction, so code must not
/// use them on engine objects (an analyzer rejects them).
/// </summary>
public abstract class EngineObject
{
    internal ObjectState _state;

    /// <summary>The bundle entry the object was decoded from (assets and template roots), so that stored references can name it.</summary>
    internal AssetOrigin? _origin;

    private protected EngineObject()
    {
        MainThread.Check();
        InstanceId = EngineRuntime.Current.NextInstanceId();
    }

    /// <summary>Unique among the objects of one engine run; never reused.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>Alive: not destroyed yet (an object whose destruction is pending is still alive).</summary>
    internal bool IsAliveInternal => _state != ObjectState.Dead;

    /// <summary>Destroy was asked for or is running: the object gets no further hook calls.</summary>
    internal bool IsMarked => _state != ObjectState.Alive;

    public static bool IsAlive(EngineObject? obj) => (object?)obj != null && obj._state != ObjectState.Dead;

    /// <summary>
    /// Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game
    /// time, then at the end of that frame). Until then it stays alive and findable but gets no hook calls.
    /// A scene object takes its whole hierarchy with it. Null and destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        MainThread.Check();
        if (!IsAlive(obj) || obj!.IsMarked) return;
        EngineRuntime rt = EngineRuntime.Current;
        if (delay > 0)
        {
            rt.StartDelayedDestroy(obj, delay);
            return;
        }
        if (obj is Transform)
        {
            EngineLog.Error($"cannot destroy the transform of '{obj.Name}': destroy its scene object instead");
            return;
        }
        obj.MarkForDestroy(rt);
    }

    /// <summary>Destroys the object now, with the same hook calls as <see cref="Destroy"/> makes at the end of a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        MainThread.Check();
        if (!IsAlive(obj) || obj!._state == ObjectState.TearingDown) return;
        if (obj is Transform)
        {
            EngineLog.Error($"cannot destroy the transform of '{obj.Name}': destroy its scene object instead");
            return;
        }
        obj.TearDown(EngineRuntime.Current);
    }

    // ---- copies ----

    /// <summary>
    /// A copy of <paramref name="original"/>, named "{name}(Copy)". A scene object (or template) is copied
    /// with its whole hierarchy and placed at the root of the active scene with the original's world placement;
    /// a component copies its scene object and answers the copy's component. The copy carries the current
    /// values of the original's persistent fields (not those it was made with); run-time fields start at their
    /// defaults; references to objects inside the copied hierarchy point at the copies, references to anything
    /// else (assets, other objects) are shared. The copy's after-load steps run before any of it wakes; it wakes
    /// inside this call when it is active. An asset is copied as an asset.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)Copy(original, null, false, null);

    /// <summary>A copy placed under <paramref name="parent"/>, keeping the original's local placement or, with <paramref name="worldPositionStays"/>, its world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        (T)Copy(original, parent, worldPositionStays, null);

    /// <summary>A copy at a world position and rotation, under <paramref name="parent"/> when given.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        (T)Copy(original, parent, false, (position, rotation));

    /// <summary>The same as <see cref="Instantiate{T}(T)"/>, for callers that bind by reflection.</summary>
    public static EngineObject Instantiate(EngineObject original) => Copy(original, null, false, null);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays) => Copy(original, parent, worldPositionStays, null);

    private static EngineObject Copy(EngineObject original, Transform? parent, bool worldPositionStays, (Vector3, Quaternion)? at)
    {
        MainThread.Check();
        if (!IsAlive(original)) throw new ArgumentException("the object to copy is null or has been destroyed", nameof(original));
        switch (original)
        {
            case GameObject go:
            {
                EngineObject? none = null;
                return GameObject.Instantiate(go, parent, worldPositionStays, at, ref none);
            }
            case Component c:
            {
                EngineObject? wanted = c;
                GameObject.Instantiate(c._gameObject, parent, worldPositionStays, at, ref wanted);
                return wanted!;
            }
            case EngineAsset asset:
                EngineAsset copy = asset.CloneAsset();
                copy.Name = asset.Name + "(Copy)";
                return copy;
            default:
                throw new ArgumentException($"a {original.GetType().Name} cannot be copied", nameof(original));
        }
    }

    /// <summary>
    /// Keeps a root scene object (or the object of a component) alive across scene loads: it moves to the
    /// scene of kept objects, which a single-mode load does not unload. Objects that are not roots stay where
    /// they are (a warning says so).
    /// </summary>
    public static void KeepAcrossSceneLoads(EngineObject target)
    {
        MainThread.Check();
        if (!IsAlive(target)) return;
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c._gameObject,
            _ => null,
        };
        if ((object?)go == null) return;
        if (go.IsTemplate)
        {
            EngineLog.Warning($"{go} is a template outside every scene; only scene objects can be kept across scene loads");
            return;
        }
        if ((object?)go._transform._parent != null)
        {
            EngineLog.Warning($"only root objects can be kept across scene loads; {go} has a parent");
            return;
        }
        EngineRuntime rt = EngineRuntime.Current;
        SceneData keep = rt.GetKeepScene();
        if (go._scene == keep) return;
        go._transform.Detach();
        go._transform.SetScene(keep);
        keep.Roots.Add(go._transform);
    }

    /// <summary>Marks the object (and what belongs to it) and queues it for the end of the frame.</summary>
    internal abstract void MarkForDestroy(EngineRuntime rt);

    /// <summary>Runs the destruction hooks, detaches and kills the object.</summary>
    internal abstract void TearDown(EngineRuntime rt);

    internal void ThrowIfDead()
    {
        if (_state == ObjectState.Dead)
            throw new DestroyedObjectException($"the {GetType().Name} '{Name}' has been destroyed, but it is still being used; test it with '== null' first");
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if ((object?)a == null) return b!._state == ObjectState.Dead;
        if ((object?)b == null) return a._state == ObjectState.Dead;
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? ReferenceEquals(this, other) : obj == null && _state == ObjectState.Dead;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name + " (" + GetType().FullName + ")";
}

internal enum ObjectState : byte
{
    Alive,
    Marked,
    TearingDown,
    Dead,
}

/// <summary>A destroyed engine object was used as if it were alive.</summary>
public sealed class DestroyedObjectException(string message) : InvalidOperationException(message);
