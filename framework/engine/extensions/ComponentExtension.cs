using System.Reflection;
using RunaEngine;

namespace nLoom.Core.Extensions.RunaEngine;

public static class ComponentExtension
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Makes <paramref name="comp"/> a copy of <paramref name="other"/>: every writable property and every field
    /// that their type itself declares (not those of its base types) is copied. A property whose read or write
    /// fails is skipped. Components of different types: null, and nothing is copied.
    /// </summary>
    public static T? GetCopyOf<T>(this Component comp, T other) where T : Component
    {
        Type type = comp.GetType();
        if (type != other.GetType()) return null;
        foreach (PropertyInfo property in type.GetProperties(Declared))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0) continue;
            try
            {
                property.SetValue(comp, property.GetValue(other));
            }
            catch (TargetInvocationException)
            {
            }
            catch (MethodAccessException)
            {
            }
            catch (ArgumentException)
            {
            }
        }
        foreach (FieldInfo field in type.GetFields(Declared))
        {
            if (field.IsInitOnly || field.IsLiteral) continue;
            field.SetValue(comp, field.GetValue(other));
        }
        return comp as T;
    }
}
