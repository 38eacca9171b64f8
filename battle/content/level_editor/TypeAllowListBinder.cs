using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quarn.LevelEditor.Runtime;

/// <summary>
/// Resolves JSON "$type" tags against a fixed table of classes only, so that data can never choose another
/// .NET type. A tag is the full class name ("+" for nested classes), a comma and the simple assembly name.
/// </summary>
public sealed class TypeAllowListBinder : ISerializationBinder
{
    private readonly Dictionary<string, Type> _byTag = new(StringComparer.Ordinal);

    public TypeAllowListBinder(IEnumerable<Type> allowedTypes)
    {
        ArgumentNullException.ThrowIfNull(allowedTypes);
        foreach (var type in allowedTypes)
        {
            _byTag[TagOf(type)] = type;
        }
    }

    /// <summary>The accepted classes.</summary>
    public IReadOnlyCollection<Type> AllowedTypes => _byTag.Values;

    /// <summary>The tag text written for <paramref name="type"/>.</summary>
    public static string TagOf(Type type) => type.FullName + ", " + AssemblyNameOf(type);

    public Type BindToType(string? assemblyName, string typeName)
    {
        var tag = assemblyName is null ? typeName : typeName + ", " + assemblyName;
        if (_byTag.TryGetValue(tag, out var type))
        {
            return type;
        }

        throw new JsonSerializationException("Type tag not allowed: " + tag);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (!_byTag.ContainsKey(TagOf(serializedType)))
        {
            throw new JsonSerializationException("Type not allowed in a type tag: " + serializedType.FullName);
        }

        assemblyName = AssemblyNameOf(serializedType);
        typeName = serializedType.FullName;
    }

    private static string? AssemblyNameOf(Type type) => type.GetTypeInfo().Assembly.GetName().Name;
}
