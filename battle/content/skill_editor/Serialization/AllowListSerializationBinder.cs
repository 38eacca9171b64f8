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

    public AllowListSerializationBinder(IEnumerable<Type> allowedTypes)
    {
        ArgumentNullException.ThrowIfNull(allowedTypes);
        foreach (var type in allowedTypes)
        {
            _allowed[(AssemblyNameOf(type), type.FullName!)] = type;
        }
    }

    /// <summary>The classes the binder resolves.</summary>
    public IEnumerable<Type> AllowedTypes => _allowed.Values;

    /// <summary>A binder that resolves the classes of both binders.</summary>
    public AllowListSerializationBinder Union(IEnumerable<Type> moreTypes) => new(AllowedTypes.Concat(moreTypes));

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
