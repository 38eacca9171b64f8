namespace nLoom.Dorvi.Runtime.Events.Script;

using System.Linq.Expressions;
using System.Reflection;
using RunaEngine;

/// <summary>
/// The component classes and members that the script events of sequences may reach. Sequences arrive with
/// downloaded content, so content must not choose which code runs: a Call Function or Tween Variable event binds
/// only to a class registered here under its full name, and only to one of the public instance fields,
/// properties or methods registered with it. Anything else is logged by the event, which then stays unbound.
/// The game registers what its content uses before it plays sequences (main thread).
/// </summary>
public static class FScriptRegistry
{
    private static readonly Dictionary<string, Entry> s_classes = new(StringComparer.Ordinal);

    private sealed class Entry(Type type)
    {
        public readonly Type Type = type;
        public readonly Dictionary<string, FScriptMember> Members = new(StringComparer.Ordinal);
    }

    /// <summary>Lets sequences reach <typeparamref name="T"/> and its members <paramref name="memberNames"/>.</summary>
    public static void Register<T>(params string[] memberNames) where T : Component => Register(typeof(T), memberNames);

    /// <summary>
    /// Lets sequences reach <paramref name="componentType"/> and its members <paramref name="memberNames"/>, each a
    /// public instance field (not read-only), a public instance property with a public setter, or a public instance
    /// method without parameters. Registering a class again adds members.
    /// </summary>
    public static void Register(Type componentType, params string[] memberNames)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(memberNames);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.ContainsGenericParameters || componentType.FullName == null)
            throw new ArgumentException($"{componentType} is not a component class that sequences can look up on an owner", nameof(componentType));
        var members = new FScriptMember[memberNames.Length];
        for (int i = 0; i < memberNames.Length; i++) members[i] = FScriptMember.Find(componentType, memberNames[i]);
        lock (s_classes)
        {
            string name = componentType.FullName;
            if (!s_classes.TryGetValue(name, out Entry? entry))
            {
                entry = new Entry(componentType);
                s_classes.Add(name, entry);
            }
            else if (entry.Type != componentType)
            {
                throw new InvalidOperationException($"the class name {name} is registered for {entry.Type.AssemblyQualifiedName} already");
            }
            foreach (FScriptMember member in members) entry.Members[member.Name] = member;
        }
    }

    /// <summary>The registered class of that full name; null when none.</summary>
    public static Type? ResolveClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (s_classes) return s_classes.TryGetValue(className, out Entry? entry) ? entry.Type : null;
    }

    /// <summary>The registered member of that name of a registered class; null when none.</summary>
    public static FScriptMember? FindMember(Type type, string memberName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(memberName);
        lock (s_classes)
        {
            return type.FullName != null && s_classes.TryGetValue(type.FullName, out Entry? entry) && entry.Type == type
                && entry.Members.TryGetValue(memberName, out FScriptMember? member) ? member : null;
        }
    }
}

/// <summary>A registered member: a field or property that tweens write, or a method that Call Function calls. Its accessors are compiled once.</summary>
public sealed class FScriptMember
{
    private readonly MemberInfo _member;
    private Delegate? _setter;
    private Action<Component>? _call;

    private FScriptMember(MemberInfo member, Type? valueType)
    {
        _member = member;
        ValueType = valueType;
    }

    public string Name => _member.Name;

    /// <summary>The type of the field or property; null for a method.</summary>
    public Type? ValueType { get; }

    public bool IsMethod => ValueType == null;

    internal static FScriptMember Find(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        FieldInfo? field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral) return new FScriptMember(field, field.FieldType);
        PropertyInfo? property = type.GetProperty(name, flags);
        if (property != null && property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true })
            return new FScriptMember(property, property.PropertyType);
        MethodInfo? method = type.GetMethod(name, flags, Type.EmptyTypes);
        if (method != null && !method.IsGenericMethodDefinition) return new FScriptMember(method, null);
        throw new ArgumentException($"{type.FullName} has no public instance field, settable property or method without parameters named '{name}'", nameof(name));
    }

    /// <summary>The compiled writer of a field or property of type <typeparamref name="T"/>; null when the member holds another type or is a method.</summary>
    public Action<Component, T>? GetSetter<T>()
    {
        if (ValueType != typeof(T)) return null;
        if (_setter is Action<Component, T> setter) return setter;
        ParameterExpression target = Expression.Parameter(typeof(Component), "target");
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        Expression owner = Expression.Convert(target, _member.DeclaringType!);
        Expression body = _member is FieldInfo field
            ? Expression.Assign(Expression.Field(owner, field), value)
            : Expression.Call(owner, ((PropertyInfo)_member).SetMethod!, value);
        setter = Expression.Lambda<Action<Component, T>>(body, target, value).Compile();
        _setter = setter;
        return setter;
    }

    /// <summary>The compiled call of a method (its result is dropped); null for a field or property.</summary>
    public Action<Component>? GetCall()
    {
        if (_member is not MethodInfo method) return null;
        if (_call != null) return _call;
        ParameterExpression target = Expression.Parameter(typeof(Component), "target");
        _call = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(target, method.DeclaringType!), method), target).Compile();
        return _call;
    }
}
