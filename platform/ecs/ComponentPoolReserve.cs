using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Ecs;

/// <summary>
/// The process-wide store of the component pools that retired contexts of one entity class handed over (see
/// <see cref="Context{TEntity}.Retire"/>), for the next context of the same components to start with. A pool keeps its
/// instances only where the component class holds nothing but the members an accessor writes: such an instance,
/// its members cleared, is as good as a new one, since the accessor that takes it from the pool writes every member
/// before the component is added. The pools of other classes are emptied. Locked and bounded.
/// </summary>
internal static class ComponentPoolReserve<TEntity>
    where TEntity : Entity
{
    private static readonly Reserve<(ComponentPool[] Pools, Type[] Types)> Spare = new(4);

    /// <summary>Keeps the pools of a retired context, emptied of anything an earlier battle could show, unless full.</summary>
    internal static void Put(ComponentPool[] pools, Type[] types)
    {
        for (var i = 0; i < pools.Length; i++)
        {
            if (!ComponentMembers.ClearAll(pools[i], types[i]))
            {
                pools[i].Clear();
            }
        }

        Spare.Put((pools, types));
    }

    /// <summary>Pools a retired context of the same component table left, or null.</summary>
    internal static ComponentPool[]? TryTake(Type[] types) =>
        Spare.TryTake(types, static (top, wanted) => ReferenceEquals(top.Types, wanted), out var spare) ? spare.Pools : null;
}

/// <summary>The instance fields of a component class, where they are exactly the members its accessors write.</summary>
internal static class ComponentMembers
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, (FieldInfo Field, object? Default)[]?> Known = [];

    /// <summary>
    /// Gives every field of each instance in the pool its default value, and tells whether that left each as good
    /// as a new one: false, with the pool unchanged, when the class keeps anything an accessor does not write or an
    /// instance is of another class.
    /// </summary>
    internal static bool ClearAll(ComponentPool pool, Type type)
    {
        if (pool.Count == 0)
        {
            return true;
        }

        var fields = Of(type);
        if (fields == null)
        {
            return false;
        }

        foreach (var component in pool)
        {
            if (component.GetType() != type)
            {
                return false;
            }
        }

        if (fields.Length == 0)
        {
            return true;
        }

        foreach (var component in pool)
        {
            foreach (var (field, value) in fields)
            {
                field.SetValue(component, value);
            }
        }

        return true;
    }

    private static (FieldInfo Field, object? Default)[]? Of(Type type)
    {
        lock (Gate)
        {
            if (!Known.TryGetValue(type, out var fields))
            {
                fields = Find(type);
                Known.Add(type, fields);
            }

            return fields;
        }
    }

    // Public fields that can be written, the hidden fields of properties with a public getter and setter, and the
    // fields marked as the storage of such a property.
    private static (FieldInfo Field, object? Default)[]? Find(Type type)
    {
        var found = new List<(FieldInfo, object?)>();
        for (var declaring = type; declaring != null && declaring != typeof(object); declaring = declaring.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in declaring.GetFields(Declared))
            {
                if (field.IsInitOnly || field.FieldType.IsPointer || field.FieldType.IsByRefLike
                    || !(field.IsPublic || IsPropertyStorage(declaring, field) || field.IsDefined(typeof(PropertyStorageAttribute), inherit: false)))
                {
                    return null;
                }

                found.Add((field, field.FieldType.IsValueType ? RuntimeHelpers.GetUninitializedObject(field.FieldType) : null));
            }
        }

        // A cleared instance is as good as a new one only when a new one starts with every field at its default:
        // a class that sets a field on construction (an initializer, a constructor) keeps its instances to itself.
        object? fresh;
        try
        {
            fresh = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception)
        {
            return null;
        }

        foreach (var (field, value) in found)
        {
            if (!Equals(field.GetValue(fresh), value))
            {
                return null;
            }
        }

        return [.. found];
    }

    private static bool IsPropertyStorage(Type declaring, FieldInfo field)
    {
        if (!field.IsDefined(typeof(CompilerGeneratedAttribute)) || !field.Name.StartsWith('<') || !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            return false;
        }

        var name = field.Name[1..field.Name.IndexOf('>')];
        var property = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return property is { GetMethod.IsPublic: true, SetMethod.IsPublic: true } && property.PropertyType == field.FieldType;
    }
}
