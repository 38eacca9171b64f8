using System.Globalization;
using Newtonsoft.Json;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// JSON settings of the authored definitions. Polymorphic members carry a "$type" tag that the reader resolves
/// only against <see cref="DefinitionTypes"/> (plus any classes a caller adds); enumerations are written as numbers.
/// Object ids and references ("$id", "$ref") are refused, so read definitions are always trees. Single-precision
/// members are read from the number's decimal text in one rounding (<see cref="SingleTextConverter"/>).
/// </summary>
public static class DefinitionJson
{
    private static readonly string[] DefinitionNamespaces =
    [
        "Quarn.SkillEditor.Runtime.Skills",
        "Quarn.SkillEditor.Runtime.Effects",
        "Quarn.SkillEditor.Runtime.Buffs",
        "Quarn.SkillEditor.Runtime.Formulas",
        "Quarn.SkillEditor.Runtime.Acceleration",
    ];

    /// <summary>
    /// The fixed table of definition classes a type tag may name: every public, constructible class of the
    /// skill, effect, buff, formula and acceleration namespaces of this assembly, nested classes included.
    /// </summary>
    public static IReadOnlyList<Type> DefinitionTypes { get; } = FindDefinitionTypes();

    /// <summary>The binder over <see cref="DefinitionTypes"/>.</summary>
    public static AllowListSerializationBinder Binder { get; } = new(DefinitionTypes);

    /// <summary>
    /// New settings with the given type-tag handling, resolving tags through <paramref name="binder"/>
    /// (the definition binder when none is given).
    /// </summary>
    public static JsonSerializerSettings CreateSettings(
        TypeNameHandling typeNameHandling,
        Formatting formatting = Formatting.None,
        AllowListSerializationBinder? binder = null) => new()
    {
        TypeNameHandling = typeNameHandling,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = binder ?? Binder,
        ReferenceResolverProvider = static () => NoReferenceResolver.Instance,
        MetadataPropertyHandling = MetadataPropertyHandling.Default,
        Formatting = formatting,
        Culture = CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Decimal,
        Converters = { SingleTextConverter.Instance },
    };

    /// <summary>Reading settings of the definition files: a tag is honoured where a member's declared class has derived classes.</summary>
    public static JsonSerializerSettings CreateReadSettings(AllowListSerializationBinder? binder = null) =>
        CreateSettings(TypeNameHandling.Auto, Formatting.None, binder);

    /// <summary>Writing settings of the definition files: a tag only where the object's class differs from the declared one.</summary>
    public static JsonSerializerSettings CreateWriteSettings(Formatting formatting = Formatting.None, AllowListSerializationBinder? binder = null) =>
        CreateSettings(TypeNameHandling.Auto, formatting, binder);

    /// <summary>Reads one definition object of class <typeparamref name="T"/> from JSON text.</summary>
    /// <exception cref="JsonException">The text is no such definition.</exception>
    public static T? Read<T>(string json, AllowListSerializationBinder? binder = null) =>
        (T?)Deserialize(json, typeof(T), CreateReadSettings(binder));

    /// <summary>
    /// Reads JSON text as an object of <paramref name="type"/> with <paramref name="settings"/>. Every failure is a
    /// <see cref="JsonException"/>: the JSON library itself fails with other errors on some malformed input (a
    /// "$type" tag whose value is null gives a null-reference error inside it), and so may the classes it fills.
    /// </summary>
    /// <exception cref="JsonException">The text is not well formed or is no object of that type.</exception>
    public static object? Deserialize(string json, Type type, JsonSerializerSettings settings)
    {
        try
        {
            return JsonConvert.DeserializeObject(json, type, settings);
        }
        catch (Exception e) when (e is not JsonException and not OutOfMemoryException)
        {
            throw Failed(type, e);
        }
    }

    /// <summary>The same with a serializer and a reader of the caller's.</summary>
    /// <exception cref="JsonException">The input is not well formed or is no object of that type.</exception>
    public static object? Deserialize(JsonSerializer serializer, JsonReader reader, Type type)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        try
        {
            return serializer.Deserialize(reader, type);
        }
        catch (Exception e) when (e is not JsonException and not OutOfMemoryException)
        {
            throw Failed(type, e);
        }
    }

    private static JsonSerializationException Failed(Type type, Exception e) => new("Cannot read " + type.Name + ": " + e.Message, e);

    /// <summary>Writes one definition object as JSON text.</summary>
    public static string Write(object? value, Formatting formatting = Formatting.None, AllowListSerializationBinder? binder = null) =>
        JsonConvert.SerializeObject(value, CreateWriteSettings(formatting, binder));

    // Ordered by ordinal full name, so the table never depends on the order reflection lists the types in.
    private static Type[] FindDefinitionTypes()
    {
        var byName = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(DefinitionJson).Assembly.GetTypes())
        {
            if (type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false }
                && (type.IsPublic || type.IsNestedPublic)
                && Array.IndexOf(DefinitionNamespaces, type.Namespace) >= 0
                && type.GetConstructor(Type.EmptyTypes) != null
                && !typeof(Delegate).IsAssignableFrom(type))
            {
                byName.Add(type.FullName!, type);
            }
        }

        var types = new Type[byName.Count];
        byName.Values.CopyTo(types, 0);
        return types;
    }
}
