using System.Reflection;

namespace Platform.Lua.Binding;

/// <summary>
/// What the binder does with particular members of the bound classes: leaves them out (a member no script needs
/// that would reach past the scripts' folders or hand out reflection objects), or passes a text argument or a
/// set value through a guard first (a path or address, confined before the member sees it). A guard returns the
/// text to use or raises <see cref="LuaException"/>, which the script gets as an ordinary error.
/// </summary>
public sealed class LuaMemberRules
{
    /// <summary>No rules: every public member is bound as it is.</summary>
    public static readonly LuaMemberRules None = new();

    private readonly HashSet<(Module, int)> _hidden = new();
    private readonly Dictionary<(Module, int, int), Func<string?, string?>> _guards = new();

    /// <summary>The value's slot of a property or field, for <see cref="GuardOf"/>.</summary>
    public const int Value = -1;

    private static (Module, int) Key(MemberInfo m) => (m.Module, m.MetadataToken);

    /// <summary>Leaves <paramref name="member"/> out of every binding (a property's accessor alone may be given).</summary>
    public LuaMemberRules Hide(MemberInfo member)
    {
        _hidden.Add(Key(member));
        return this;
    }

    /// <summary>Passes the text argument <paramref name="parameter"/> of <paramref name="method"/> through <paramref name="guard"/>.</summary>
    public LuaMemberRules Guard(MethodBase method, string parameter, Func<string?, string?> guard)
    {
        ParameterInfo p = method.GetParameters().SingleOrDefault(x => x.Name == parameter)
            ?? throw new ArgumentException($"{method} has no parameter '{parameter}'", nameof(parameter));
        if (p.ParameterType != typeof(string)) throw new ArgumentException($"'{parameter}' of {method} is no text", nameof(parameter));
        _guards[(method.Module, method.MetadataToken, p.Position)] = guard;
        return this;
    }

    /// <summary>Passes the value a script sets on the text property or field <paramref name="member"/> through <paramref name="guard"/>.</summary>
    public LuaMemberRules GuardValue(MemberInfo member, Func<string?, string?> guard)
    {
        _guards[(member.Module, member.MetadataToken, Value)] = guard;
        return this;
    }

    public bool IsHidden(MemberInfo? member) => member != null && _hidden.Contains(Key(member));

    /// <summary>The guard of argument <paramref name="parameter"/> (or <see cref="Value"/>) of <paramref name="member"/>, if any.</summary>
    public Func<string?, string?>? GuardOf(MemberInfo member, int parameter) =>
        _guards.TryGetValue((member.Module, member.MetadataToken, parameter), out Func<string?, string?>? g) ? g : null;
}
