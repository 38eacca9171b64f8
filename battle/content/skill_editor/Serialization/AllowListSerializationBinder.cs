using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Resolves "$type" tags only to the classes of a fixed table, so that data can never choose an arbitrary .NET
/// type. A tag is "Namespace.Class, Assembly" (a nested class joined to its outer class by "+"); only the simple
/// assembly name is compared, so version and key parts after it are ignored. Writing an object of a class outside
/// the table fails too, so nothing is written that could not be read back.
/// </summary>
public sealed class AllowListSerializationBinder : ISerializationBinder
{
    private readonly Dictionary<(string Assembly, string Type), Type> _allowed = new();
    private readonly List<Type> _ordered = new();

    public AllowListSerializationBinder(IEnumerable<Type> allowedTypes)
    {
        ArgumentNullException.ThrowIfNull(allowedTypes);
        Add(allowedTypes);
    }

    /// <summary>The classes the binder resolves, in the order they were first given.</summary>
    public IReadOnlyList<Type> AllowedTypes => _ordered;

    /// <summary>A binder that resolves the classes of this binder and <paramref name="moreTypes"/>.</summary>
    public AllowListSerializationBinder Union(IEnumerable<Type> moreTypes)
    {
        ArgumentNullException.ThrowIfNull(moreTypes);
        var union = new AllowListSerializationBinder(_ordered);
        union.Add(moreTypes);
        return union;
    }

    private void Add(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (_allowed.TryAdd((AssemblyNameOf(type), type.FullName!), type))
            {
                _ordered.Add(type);
            }
        }
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        var simpleName = assemblyName?.Split(',')[0].Trim() ?? string.Empty;
        if (_allowed.TryGetValue((simpleName, typeName), out var type))
        {
            return type;
        }

        throw new JsonSerializationException(
            "Type tag names a class that is not allowed here: " + typeName + ", " + assemblyName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        ArgumentNullException.ThrowIfNull(serializedType);
        var key = (AssemblyNameOf(serializedType), serializedType.FullName!);
        if (!_allowed.ContainsKey(key))
        {
            throw new JsonSerializationException(
                "Cannot write a type tag for a class that is not allowed here: " + serializedType.FullName);
        }

        (assemblyName, typeName) = key;
    }

    private static string AssemblyNameOf(Type type) => type.Assembly.GetName().Name!;
}
