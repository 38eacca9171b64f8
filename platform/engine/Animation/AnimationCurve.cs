namespace RunaEngine;

/// <summary>What an animation or a curve does before its start and after its end.</summary>
public enum WrapMode
{
    /// <summary>The setting of the owner (a clip's animation component, or clamping for curves).</summary>
    Default = 0,

    /// <summary>Play once; at the end the animation stops (a curve holds its end value).</summary>
    Once = 1,

    /// <summary>Start again from the beginning.</summary>
    Loop = 2,

    /// <summary>Run forward, then backward, and so on.</summary>
    PingPong = 4,

    /// <summary>Hold the end and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>One key of a curve: a value at a time with the slopes arriving at it and leaving it.</summary>
[Persistable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    /// <summary>How an editor sets the tangents (stored, not used by evaluation).</summary>
    public int TangentMode;

    public Keyframe(float time, float value)
        : this(time, value, 0, 0)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        TangentMode = 0;
    }

    public readonly bool Equals(Keyframe o) =>
        Time.Equals(o.Time) && Value.Equals(o.Value) && InTangent.Equals(o.InTangent) && OutTangent.Equals(o.OutTangent) && TangentMode == o.TangentMode;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent, TangentMode);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A value over time through keys sorted by time. Between two keys the value follows the cubic Hermite curve
/// of their values and tangents (slopes per second); an infinite tangent holds the left key's value until the
/// next key (a step). Before the first key and after the last the wrap modes decide: clamp (the default) holds
/// the end value, loop repeats, ping-pong mirrors. An empty curve is 0 everywhere.
/// </summary>
[Persistable]
public sealed class AnimationCurve
{
    [Persist] private Keyframe[] m_Keys = [];
    [Persist] private WrapMode m_PreWrapMode = WrapMode.ClampForever;
    [Persist] private WrapMode m_PostWrapMode = WrapMode.ClampForever;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>A copy of the keys; setting sorts a copy of the given keys by time.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var keys = (Keyframe[])value.Clone();
            // A stable sort keeps keys of equal time in the order given.
            m_Keys = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        }
    }

    public int Length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    public WrapMode PreWrapMode
    {
        get => m_PreWrapMode;
        set => m_PreWrapMode = value;
    }

    public WrapMode PostWrapMode
    {
        get => m_PostWrapMode;
        set => m_PostWrapMode = value;
    }

    /// <summary>Adds a flat key; −1 (and no change) when a key at that time exists already.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; −1 (and no change) when a key at that time exists already.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < m_Keys.Length && m_Keys[at].Time < key.Time) at++;
        if (at < m_Keys.Length && m_Keys[at].Time == key.Time) return -1;
        var keys = new List<Keyframe>(m_Keys);
        keys.Insert(at, key);
        m_Keys = keys.ToArray();
        return at;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> by <paramref name="key"/> and moves it to its place in time
    /// order; when another key already sits at the new time, the moved key keeps its old time. Returns its new index.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)m_Keys.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the curve has {m_Keys.Length} keys");
        var keys = new List<Keyframe>(m_Keys);
        float oldTime = keys[index].Time;
        keys.RemoveAt(index);
        if (keys.Exists(k => k.Time == key.Time)) key.Time = oldTime;
        int at = 0;
        while (at < keys.Count && keys[at].Time <= key.Time) at++;
        keys.Insert(at, key);
        m_Keys = keys.ToArray();
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)m_Keys.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the curve has {m_Keys.Length} keys");
        var keys = new List<Keyframe>(m_Keys);
        keys.RemoveAt(index);
        m_Keys = keys.ToArray();
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = m_Keys;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[^1].Time, span = end - start;
        if (time < start) time = Wrap(time, start, span, m_PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, m_PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        return Hermite(keys[hi - 1], keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0) return start;
        return mode switch
        {
            WrapMode.Loop => start + EngineMath.Repeat(time - start, span),
            WrapMode.PingPong => start + EngineMath.PingPong(time - start, span),
            _ => time,
        };
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    internal AnimationCurve Clone() => new() { m_Keys = (Keyframe[])m_Keys.Clone(), m_PreWrapMode = m_PreWrapMode, m_PostWrapMode = m_PostWrapMode };
}
