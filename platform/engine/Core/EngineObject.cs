namespace RunaEngine;

/// <summary>
/// The base of everything the engine owns: scene objects, their components and (later) assets.
/// A destroyed object equals <c>null</c> under <c>==</c>, <c>!=</c> and the implicit <c>bool</c>; that is the
/// "missing or destroyed" test. <c>is null</c>, <c>?.</c> and <c>??</c> do not see destruction, so code must not
/// use them on engine objects (an analyzer rejects them).
/// </summary>
public abstract class EngineObject
{
    internal ObjectState _state;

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
