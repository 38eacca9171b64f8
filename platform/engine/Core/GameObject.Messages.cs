using System.Reflection;

namespace RunaEngine;

/// <summary>Whether a message must find a method to call.</summary>
public enum SendMessageOptions
{
    /// <summary>No behaviour with such a method is an error line.</summary>
    RequireReceiver,
    DontRequireReceiver,
}

public sealed partial class GameObject
{
    /// <summary>
    /// Calls, on every behaviour of this object in component order (enabled or not), its instance method
    /// <paramref name="methodName"/> (public or not) that takes no argument or one that <paramref name="value"/>
    /// can be passed as. An exception in one is logged and the others are still called. With
    /// <see cref="SendMessageOptions.RequireReceiver"/>, finding no such method logs an error.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfDead();
        bool received = false;
        // A called method may add or remove components; the message goes to those there when it was sent.
        ScriptBehaviour[] receivers = _components.OfType<ScriptBehaviour>().ToArray();
        foreach (ScriptBehaviour b in receivers)
        {
            if (b._state == ObjectState.Dead) continue;
            (MethodInfo Method, bool TakesValue)? found = MessageTable.Find(b.GetType(), methodName, value);
            if (found == null) continue;
            received = true;
            try
            {
                found.Value.Method.Invoke(b, found.Value.TakesValue ? [value] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                EngineLog.Exception(e.InnerException);
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            EngineLog.Error($"the message '{methodName}' sent to {this} has no receiver: none of its behaviours has such a method");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);
}

/// <summary>The methods messages call, looked up once per type, name and kind of argument.</summary>
internal static class MessageTable
{
    private static readonly Dictionary<(Type, string, Type?), (MethodInfo, bool)?> s_table = new();

    public static (MethodInfo Method, bool TakesValue)? Find(Type type, string name, object? value)
    {
        Type? argType = value?.GetType();
        lock (s_table)
        {
            if (s_table.TryGetValue((type, name, argType), out (MethodInfo, bool)? found)) return found;
            found = Search(type, name, argType);
            s_table[(type, name, argType)] = found;
            return found;
        }
    }

    /// <summary>
    /// The most derived method of that name: with a value, one whose single parameter takes it before one
    /// without parameters; without a value, one without parameters before one whose parameter takes null.
    /// </summary>
    private static (MethodInfo, bool)? Search(Type type, string name, Type? argType)
    {
        for (Type? t = type; t != null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            MethodInfo? none = null, one = null;
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && Accepts(ps[0].ParameterType, argType)) one ??= m;
            }
            if (argType != null && one != null) return (one, true);
            if (none != null) return (none, false);
            if (one != null) return (one, true);
        }
        return null;
    }

    private static bool Accepts(Type parameter, Type? argType) =>
        argType == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsAssignableFrom(argType);
}
