using System.Collections.Concurrent;
using System.Reflection;
using nLoom.Core.Loggers;

namespace Game.Utils;

/// <summary>
/// Public instance fields and properties (and public static properties) by exact, case-sensitive name, declared
/// by the object's class or a base class. A missing member logs an error and reads as null (the zero value for
/// a value type in the typed getters); a value the member can't hold raises the platform's argument error.
/// Stateless apart from a lookup cache; any thread.
/// </summary>
public static class ReflectionUtils
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static;

    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> Fields = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), PropertyInfo?> Properties = new();

    public static object? GetInstanceFieldValue(object instance, string fieldName)
    {
        FieldInfo? field = FieldOf(instance, fieldName);
        return field?.GetValue(instance);
    }

    public static void SetInstanceFieldValue(object instance, string fieldName, object? value) =>
        FieldOf(instance, fieldName)?.SetValue(instance, value);

    public static object? GetInstancePropertyValue(object instance, string propertyName) =>
        PropertyOf(instance.GetType(), propertyName, isStatic: false)?.GetValue(instance);

    public static void SetInstancePropertyValue(object instance, string propertyName, object? value) =>
        PropertyOf(instance.GetType(), propertyName, isStatic: false)?.SetValue(instance, value);

    public static object? GetStaticPropertyValue(Type type, string propertyName) =>
        PropertyOf(type, propertyName, isStatic: true)?.GetValue(null);

    public static T GetInstanceFieldValue<T>(object instance, string fieldName) => As<T>(GetInstanceFieldValue(instance, fieldName));

    public static T GetInstancePropertyValue<T>(object instance, string propertyName) => As<T>(GetInstancePropertyValue(instance, propertyName));

    public static T GetStaticPropertyValue<T>(Type type, string propertyName) => As<T>(GetStaticPropertyValue(type, propertyName));

    // A missing member gives the zero value; a value of another type fails with an invalid-cast error.
    private static T As<T>(object? value) => value == null ? default! : (T)value;

    private static FieldInfo? FieldOf(object instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(instance);
        FieldInfo? field = Fields.GetOrAdd((instance.GetType(), fieldName), static key => key.Item1.GetField(key.Item2, Instance));
        if (field == null) Logger.Error("No field with name: {0}", fieldName);
        return field;
    }

    private static PropertyInfo? PropertyOf(Type type, string propertyName, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(type);
        PropertyInfo? property = Properties.GetOrAdd((type, propertyName, isStatic),
            static key => key.Item1.GetProperty(key.Item2, key.Item3 ? Static : Instance));
        if (property == null) Logger.Error("No property with name: {0}", propertyName);
        return property;
    }
}
