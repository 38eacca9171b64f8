using System.Linq.Expressions;
using System.Reflection;

namespace RunaEngine;

/// <summary>
/// A call that an animation makes by method name when its time passes <see cref="Time"/>: the behaviours of
/// the animated object that have a method of that name get it, with the parameter their method takes (none,
/// an int, a float, a string, an engine object or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public int IntParameter { get; set; }

    public float FloatParameter { get; set; }

    public string StringParameter { get; set; } = "";

    public EngineObject? ObjectReferenceParameter { get; set; }

    internal AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();
}

/// <summary>
/// Curves that drive properties of an object and its descendants over time, plus events. Each curve is bound
/// to an object by its path below the animated object ("" the object itself, "Arm/Hand" a descendant), a
/// component type (or <see cref="GameObject"/> for the active switch, property "Active") and a property: a
/// public settable float, int or bool property or field of the component ("Enabled", "FillAmount"), or one
/// float member of such a struct property ("LocalPosition.X", "LocalEulerAngles.Y", "Color.A"). The clip's
/// length is the time of its curves' last key.
/// </summary>
public sealed class AnimationClip : EngineAsset
{
    private readonly List<CurveBinding> _curves = new();
    private List<AnimationEvent> _events = new();
    private float _frameRate = 60;

    public AnimationClip()
    {
    }

    /// <summary>Frames per second the clip was authored at (times convert to frames with it).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the frame rate must be a positive number");
            _frameRate = value;
        }
    }

    public WrapMode WrapMode { get; set; }

    /// <summary>Made for the clip-based animation component (stored only).</summary>
    public bool Legacy { get; set; }

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The time of the last key of any curve, in seconds (0 without curves).</summary>
    public float Length
    {
        get
        {
            float length = 0;
            foreach (CurveBinding c in _curves)
            {
                if (c.Curve.Length > 0) length = MathF.Max(length, c.Curve[c.Curve.Length - 1].Time);
            }
            return length;
        }
    }

    /// <summary>No curves.</summary>
    public bool Empty => _curves.Count == 0;

    /// <summary>Copies of the events, in time order; setting takes copies and sorts them.</summary>
    public AnimationEvent[] Events
    {
        get => _events.Select(e => e.Copy()).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _events = value.Select(e => e.Copy()).OrderBy(e => e.Time).ToList();
        }
    }

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        AnimationEvent copy = evt.Copy();
        int at = _events.FindLastIndex(e => e.Time <= copy.Time) + 1;
        _events.Insert(at, copy);
    }

    /// <summary>
    /// Binds <paramref name="curve"/> (a copy of it) to a property (see the type's summary), replacing a curve
    /// bound to the same property; a null curve removes that binding. A property that cannot be animated is
    /// an <see cref="ArgumentException"/>.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(propertyName);
        AnimatedProperty property = AnimatedProperty.Resolve(type, propertyName)
            ?? throw new ArgumentException($"{type.Name}.{propertyName} cannot be animated: it is not a public settable float, int or bool (or a float member of a struct property)", nameof(propertyName));
        _curves.RemoveAll(c => c.Path == relativePath && c.Property.Type == type && c.Property.Name == propertyName);
        if (curve == null) return;
        // Curves on one struct property stay side by side: they are written together.
        var binding = new CurveBinding(relativePath, property, curve.Clone());
        int at = _curves.FindLastIndex(c => c.SameTarget(binding));
        _curves.Insert(at >= 0 ? at + 1 : _curves.Count, binding);
    }

    public void ClearCurves() => _curves.Clear();

    internal IReadOnlyList<CurveBinding> Curves => _curves;

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>Applies the clip's values at <paramref name="time"/> to <paramref name="root"/> and its descendants.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(root);
        Apply(root, time, 1);
    }

    /// <summary>
    /// Writes the curves' values at <paramref name="time"/>; with a weight below 1 each value moves only that
    /// part of the way from what the property holds. Curves on one struct property are written together, so
    /// that an Euler triple is set as one rotation.
    /// </summary>
    internal void Apply(GameObject root, float time, float weight)
    {
        if (weight <= 0) return;
        int i = 0;
        while (i < _curves.Count)
        {
            CurveBinding first = _curves[i];
            int end = i + 1;
            while (end < _curves.Count && first.SameTarget(_curves[end])) end++;
            object? target = Target(root, first.Path, first.Property.Type);
            if (target != null) first.Property.Write(target, _curves, i, end, time, weight);
            i = end;
        }
    }

    private static object? Target(GameObject root, string path, Type type)
    {
        Transform? t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if ((object?)t == null) return null;
        if (type == typeof(GameObject)) return t._gameObject;
        Component? c = t._gameObject.GetComponent(type);
        return (object?)c != null && c._state == ObjectState.Alive ? c : null;
    }

    /// <summary>The events with <paramref name="from"/> ≤ time &lt; <paramref name="to"/> (also time = <paramref name="to"/> when <paramref name="includeEnd"/>), in time order.</summary>
    internal void FireEvents(GameObject target, float from, float to, bool includeEnd)
    {
        foreach (AnimationEvent e in _events.ToArray())
        {
            if (e.Time >= from && (e.Time < to || (includeEnd && e.Time == to))) AnimationEvents.Fire(target, e);
            if (target._state == ObjectState.Dead) return;
        }
    }

    /// <summary>Fires the events passed while a state's time moved from <paramref name="previous"/> to <paramref name="now"/> (looping clips wrap).</summary>
    internal void FireEventsBetween(GameObject target, float previous, float now, bool loops)
    {
        if (_events.Count == 0 || now <= previous) return;
        float length = Length;
        if (!loops || length <= 0)
        {
            FireEvents(target, previous, MathF.Min(now, length), now >= length);
            return;
        }
        // A loop fires the rest of the current pass, then every whole pass, then the start of the last one.
        float start = EngineMath.Repeat(previous, length);
        float remaining = now - previous;
        int passes = 0;
        while (remaining > 0 && passes++ < 16)
        {
            float step = MathF.Min(remaining, length - start);
            FireEvents(target, start, start + step, false);
            remaining -= step;
            start = 0;
        }
    }

    internal override EngineAsset CloneAsset()
    {
        var copy = new AnimationClip { _frameRate = _frameRate, WrapMode = WrapMode, Legacy = Legacy, _events = _events.Select(e => e.Copy()).ToList() };
        foreach (CurveBinding c in _curves) copy._curves.Add(c with { Curve = c.Curve.Clone() });
        return copy;
    }
}

/// <summary>A curve and the property it drives.</summary>
internal sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve)
{
    /// <summary>Curves written together: same object path, type and first member.</summary>
    public bool SameTarget(CurveBinding other) => Path == other.Path && Property.SharesMember(other.Property);
}

/// <summary>
/// A property a clip can drive, found once per type and name by reflection over public members: a float, int
/// or bool property or field, or a float field or property of a struct property or field.
/// </summary>
internal sealed class AnimatedProperty
{
    private static readonly Dictionary<(Type, string), AnimatedProperty?> s_cache = new();

    private readonly MemberInfo? _outer;
    private readonly MemberInfo? _inner;

    private AnimatedProperty(Type type, string name, MemberInfo? outer, MemberInfo? inner)
    {
        Type = type;
        Name = name;
        _outer = outer;
        _inner = inner;
    }

    public Type Type { get; }

    public string Name { get; }

    public bool SharesMember(AnimatedProperty other) => Type == other.Type && _outer != null && _inner != null && _outer == other._outer;

    public static AnimatedProperty? Resolve(Type type, string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, name), out AnimatedProperty? found)) return found;
            found = Find(type, name);
            s_cache[(type, name)] = found;
            return found;
        }
    }

    private static AnimatedProperty? Find(Type type, string name)
    {
        if (type == typeof(GameObject)) return name == "Active" ? new AnimatedProperty(type, name, null, null) : null;
        if (!typeof(Component).IsAssignableFrom(type)) return null;
        string[] parts = name.Split('.');
        if (parts.Length > 2) return null;
        MemberInfo? outer = Member(type, parts[0]);
        if (outer == null) return null;
        Type outerType = TypeOf(outer);
        if (parts.Length == 1) return IsScalar(outerType) ? new AnimatedProperty(type, name, outer, null) : null;
        if (!outerType.IsValueType || IsScalar(outerType)) return null;
        MemberInfo? inner = Member(outerType, parts[1]);
        return inner != null && TypeOf(inner) == typeof(float) ? new AnimatedProperty(type, name, outer, inner) : null;
    }

    private static MemberInfo? Member(Type type, string name)
    {
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null) return p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic ? p : null;
        FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        return f != null && !f.IsInitOnly ? f : null;
    }

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static bool IsScalar(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool);

    // Compiled once per property, so that a frame's writes neither box values nor go through reflection.
    private Func<object, float>? _read;
    private Action<object, float>? _write;
    private Func<object, float>? _readInner;
    private GroupWriter? _group;
    private int _slot;

    /// <summary>Writes up to four float members of one struct property at once; the mask tells which of them.</summary>
    private delegate void GroupWriter(object target, float a, float b, float c, float d, int mask);

    private static readonly Dictionary<MemberInfo, (GroupWriter Writer, MemberInfo[] Members)> s_groups = new();

    private static Expression Access(Expression instance, MemberInfo m) =>
        m is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)m);

    private void Compile()
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression typed = Expression.Convert(target, Type);
        Expression outer = Access(typed, _outer!);
        if (_inner == null)
        {
            Type t = TypeOf(_outer!);
            Expression asFloat = t == typeof(bool) ? Expression.Condition(outer, Expression.Constant(1f), Expression.Constant(0f)) : Expression.Convert(outer, typeof(float));
            _read = Expression.Lambda<Func<object, float>>(asFloat, target).Compile();
            ParameterExpression value = Expression.Parameter(typeof(float), "value");
            Expression converted = t == typeof(float) ? value
                : t == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f));
            _write = Expression.Lambda<Action<object, float>>(Expression.Assign(Access(typed, _outer!), converted), target, value).Compile();
            return;
        }
        _readInner = Expression.Lambda<Func<object, float>>(Access(outer, _inner), target).Compile();
        (GroupWriter writer, MemberInfo[] members) = Group(_outer!, Type);
        _slot = Array.IndexOf(members, _inner);
        if (_slot >= 0) _group = writer;
    }

    /// <summary>The writer of the first four float members of a struct property: read the struct, set the members the mask names, write it back.</summary>
    private static (GroupWriter, MemberInfo[]) Group(MemberInfo outerMember, Type componentType)
    {
        lock (s_groups)
        {
            if (s_groups.TryGetValue(outerMember, out (GroupWriter, MemberInfo[]) found)) return found;
            Type structType = TypeOf(outerMember);
            MemberInfo[] members = structType.GetMembers(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m is FieldInfo { IsInitOnly: false, FieldType: var ft } && ft == typeof(float)
                    || m is PropertyInfo { CanRead: true, CanWrite: true, PropertyType: var pt } pi && pt == typeof(float) && pi.GetIndexParameters().Length == 0 && pi.SetMethod!.IsPublic)
                .OrderBy(m => m.MetadataToken)
                .Take(4)
                .ToArray();
            ParameterExpression target = Expression.Parameter(typeof(object), "target");
            ParameterExpression mask = Expression.Parameter(typeof(int), "mask");
            ParameterExpression[] values = [Expression.Parameter(typeof(float), "a"), Expression.Parameter(typeof(float), "b"), Expression.Parameter(typeof(float), "c"), Expression.Parameter(typeof(float), "d")];
            ParameterExpression local = Expression.Variable(structType, "value");
            Expression typed = Expression.Convert(target, componentType);
            var body = new List<Expression> { Expression.Assign(local, Access(typed, outerMember)) };
            for (int i = 0; i < members.Length; i++)
            {
                body.Add(Expression.IfThen(
                    Expression.NotEqual(Expression.And(mask, Expression.Constant(1 << i)), Expression.Constant(0)),
                    Expression.Assign(Access(local, members[i]), values[i])));
            }
            body.Add(Expression.Assign(Access(typed, outerMember), local));
            GroupWriter writer = Expression.Lambda<GroupWriter>(Expression.Block([local], body), [target, .. values, mask]).Compile();
            s_groups[outerMember] = (writer, members);
            return (writer, members);
        }
    }

    /// <summary>Writes the curves [from, to) of <paramref name="curves"/> (all on this member) at <paramref name="time"/>.</summary>
    public void Write(object target, IReadOnlyList<CurveBinding> curves, int from, int to, float time, float weight)
    {
        try
        {
            if (_outer == null)
            {
                var go = (GameObject)target;
                bool active = Blend(go._activeSelf ? 1 : 0, curves[from].Curve.Evaluate(time), weight) >= 0.5f;
                go.SetActive(active);
                return;
            }
            if (_read == null && _readInner == null) Compile();
            if (_inner == null)
            {
                float current = weight < 1 ? _read!(target) : 0;
                _write!(target, Blend(current, curves[from].Curve.Evaluate(time), weight));
                return;
            }
            Span<float> values = stackalloc float[4];
            int mask = 0;
            GroupWriter? group = _group;
            for (int i = from; i < to; i++)
            {
                AnimatedProperty p = curves[i].Property;
                if (p._readInner == null) p.Compile();
                if (p._group == null || !ReferenceEquals(p._group, group)) group = null;
                float current = weight < 1 ? p._readInner!(target) : 0;
                float value = Blend(current, curves[i].Curve.Evaluate(time), weight);
                if (group == null) break;
                values[p._slot] = value;
                mask |= 1 << p._slot;
            }
            if (group != null)
            {
                // Members the curves leave alone keep their values: the writer sets only those in the mask.
                group(target, values[0], values[1], values[2], values[3], mask);
                return;
            }
            WriteByReflection(target, curves, from, to, time, weight);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A setter that throws is the animated object's fault: the log gets it, the animation goes on.
            EngineLog.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }

    /// <summary>The members a compiled writer does not reach (a struct's fifth float and on): read and written by reflection.</summary>
    private void WriteByReflection(object target, IReadOnlyList<CurveBinding> curves, int from, int to, float time, float weight)
    {
        object outerValue = Get(_outer!, target)!;
        for (int i = from; i < to; i++)
        {
            AnimatedProperty p = curves[i].Property;
            float current = (float)Get(p._inner!, outerValue)!;
            Set(p._inner!, outerValue, Blend(current, curves[i].Curve.Evaluate(time), weight));
        }
        Set(_outer!, target, outerValue);
    }

    private static object? Get(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    private static void Set(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    private static float Blend(float current, float value, float weight) => weight >= 1 ? value : current + (value - current) * weight;
}

/// <summary>Calls animation events on the behaviours of the animated object.</summary>
internal static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), (MethodInfo Method, ParameterKind Kind)?> s_methods = new();

    public enum ParameterKind
    {
        None,
        Int,
        Float,
        String,
        Object,
        Event,
    }

    public static void Fire(GameObject target, AnimationEvent e)
    {
        if (e.FunctionName.Length == 0) return;
        bool received = false;
        foreach (ScriptBehaviour b in target._components.OfType<ScriptBehaviour>().ToArray())
        {
            if (b._state == ObjectState.Dead) continue;
            (MethodInfo Method, ParameterKind Kind)? found = Find(b.GetType(), e.FunctionName);
            if (found == null) continue;
            received = true;
            object?[]? args = found.Value.Kind switch
            {
                ParameterKind.None => null,
                ParameterKind.Int => [e.IntParameter],
                ParameterKind.Float => [e.FloatParameter],
                ParameterKind.String => [e.StringParameter],
                ParameterKind.Object => [EngineObject.IsAlive(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null],
                _ => [e],
            };
            try
            {
                found.Value.Method.Invoke(b, args);
            }
            catch (TargetInvocationException x) when (x.InnerException != null)
            {
                EngineLog.Exception(x.InnerException);
            }
            catch (ArgumentException x)
            {
                EngineLog.Error($"the animation event '{e.FunctionName}' on {target} cannot pass its parameter to {b.GetType().Name}.{found.Value.Method.Name}: {x.Message}");
            }
        }
        if (!received) EngineLog.Error($"the animation event '{e.FunctionName}' on {target} has no receiver: none of its behaviours has such a method");
    }

    private static (MethodInfo, ParameterKind)? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out (MethodInfo, ParameterKind)? found)) return found;
            for (Type? t = type; t != null && t != typeof(ScriptBehaviour) && found == null; t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.ContainsGenericParameters) continue;
                    ParameterInfo[] ps = m.GetParameters();
                    ParameterKind? kind = ps.Length == 0 ? ParameterKind.None : ps.Length == 1 ? KindOf(ps[0].ParameterType) : null;
                    if (kind == null) continue;
                    found = (m, kind.Value);
                    break;
                }
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }

    private static ParameterKind? KindOf(Type t) =>
        t == typeof(int) ? ParameterKind.Int :
        t == typeof(float) ? ParameterKind.Float :
        t == typeof(string) ? ParameterKind.String :
        t == typeof(AnimationEvent) ? ParameterKind.Event :
        typeof(EngineObject).IsAssignableFrom(t) ? ParameterKind.Object : null;
}
