using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// The binding layer's reflection wrapper: reads a public field or property of an object whose class is not bound,
/// such as the battle's messages, which reach scripts as plain values, and an item of a list of such objects. Reading is all it does: no method, setter
/// or constructor is reached through it. The runtime's own reflection objects (types, members, assemblies) are
/// neither read nor handed out: through them a script would find every type of the program and, passing one to a
/// bound method that takes a type, make and use classes the allow-list leaves out.
/// </summary>
public static class LuaReflection
{
    /// <summary>The value of the public instance field or property <paramref name="name"/> (not an indexer).</summary>
    /// <exception cref="LuaException">The object has no such public member, or it or the value is a reflection object.</exception>
    public static object? GetField(object target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        Type type = target.GetType();
        if (IsReflection(target)) throw new LuaException($"{type.Name} is a reflection object: scripts read none of its members");
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        object? value;
        if (type.GetField(name, Public) is { } field) value = field.GetValue(target);
        else if (type.GetProperty(name, Public) is { GetMethod.IsPublic: true } property && property.GetIndexParameters().Length == 0) value = property.GetValue(target);
        else throw new LuaException($"{type.Name} has no public field or property '{name}'");
        if (value != null && IsReflection(value)) throw new LuaException($"'{name}' of {type.Name} is a reflection object, which scripts do not get");
        return value;
    }

    /// <summary>The item at <paramref name="index"/> of a list (its <c>Count</c> is read with <see cref="GetField"/>), such as a message's list of cards.</summary>
    /// <exception cref="LuaException">The object is no list, the index lies outside it, or the item is a reflection object.</exception>
    public static object? GetItem(object list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list is not System.Collections.IList items || IsReflection(list)) throw new LuaException($"{list.GetType().Name} is no list a script reads");
        if ((uint)index >= (uint)items.Count) throw new LuaException($"index {index} is outside the list of {items.Count}");
        object? value = items[index];
        if (value != null && IsReflection(value)) throw new LuaException($"item {index} of {list.GetType().Name} is a reflection object, which scripts do not get");
        return value;
    }

    // Collections of them count too (a Type[] is an IEnumerable<MemberInfo>).
    private static bool IsReflection(object o) =>
        o is MemberInfo or Assembly or Module or ParameterInfo or IEnumerable<MemberInfo> or IEnumerable<Assembly> or IEnumerable<Module>;
}
