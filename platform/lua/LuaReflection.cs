using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// The binding layer's reflection wrapper: reads a public field or property of an object whose class is not bound,
/// such as the battle's messages, which reach scripts as plain values. Reading is all it does: no method, setter
/// or constructor is reached through it, so it widens what a script can see, not what it can do.
/// </summary>
public static class LuaReflection
{
    /// <summary>The value of the public instance field or property <paramref name="name"/> (not an indexer).</summary>
    /// <exception cref="LuaException">The object has no such public member.</exception>
    public static object? GetField(object target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        Type type = target.GetType();
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, Public) is { } field) return field.GetValue(target);
        if (type.GetProperty(name, Public) is { GetMethod.IsPublic: true } property && property.GetIndexParameters().Length == 0) return property.GetValue(target);
        throw new LuaException($"{type.Name} has no public field or property '{name}'");
    }
}
