/*
 * Builds a copy in two stages: a shallow clone of each object, then a walk over its array elements
 * and fields that swaps each reference for a copy of what it points to. InternalCopy decides what
 * to do with a single value, and InternalCopyFrom fills one destination, calling back into
 * InternalCopy for what it finds there. Both public entry points start with a fresh identity map,
 * which the whole recursion below them shares.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using nLoom.Core.Extensions;

namespace nLoom.Core.Base;

/// <summary>
/// Reflective deep copy of an object graph. Shared references stay shared and cycles stay cycles (an identity
/// map from source to copy); strings and primitive values are shared; delegates are not carried over. An
/// <see cref="IDeepCopyable"/> object inside the graph is copied by its own method, once.
/// </summary>
public static class ObjectCopy
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It makes an object of the same
    /// runtime type without running a constructor.
    /// </summary>
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>Compares keys by identity only.</summary>
    public sealed class ReferenceEqualityComparer : EqualityComparer<object>
    {
        public override bool Equals(object? x, object? y) => ReferenceEquals(x, y);

#pragma warning disable RS0030 // identity map of one copy: looked up only, never enumerated
        /// <summary>
        /// Ignores any override of GetHashCode, so an object stays findable even if its contents
        /// change.
        /// </summary>
        public override int GetHashCode(object obj) => RuntimeHelpers.GetHashCode(obj);
#pragma warning restore RS0030
    }

    public static object? DeepCopy(object? originalObject)
    {
        return InternalCopy(originalObject, new Dictionary<object, object?>(new ReferenceEqualityComparer()));
    }

    /// <summary>Copies deeply from <paramref name="targetObject"/> into <paramref name="originalObject"/>.</summary>
    public static object DeepCopyFrom(object originalObject, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(originalObject);
        ArgumentNullException.ThrowIfNull(targetObject);
        if (originalObject.GetType() != targetObject.GetType())
        {
            throw new ArgumentException("Objects to clone from must be same type.");
        }

        return InternalCopyFrom(originalObject, targetObject, new Dictionary<object, object?>(new ReferenceEqualityComparer()));
    }

    private static object? InternalCopy(object? original, Dictionary<object, object?> visited)
    {
        // Null has to be dealt with before the lookup below, since a dictionary key cannot be
        // null.
        if (original == null)
        {
            return null;
        }

        Type type = original.GetType();
        if (ObjectExtensions.IsPrimitive(type))
        {
            return original;
        }

        if (visited.TryGetValue(original, out object? known))
        {
            return known;
        }

        if (original is Delegate)
        {
            return null;
        }

        if (original is IDeepCopyable copyable)
        {
            object own = copyable.DeepCopy();
            // Recorded so that a second reference to the same object receives this copy rather
            // than another one.
            visited[original] = own;
            return own;
        }

        object copy = CloneMethod.Invoke(original, null)!;
        return InternalCopyFrom(copy, original, visited);
    }

    private static object InternalCopyFrom(object destination, object source, Dictionary<object, object?> visited)
    {
        // Recorded before any element or field is visited. If A points to B and B back to A, the
        // walk from B finds the copy of A here instead of recursing without end.
        visited[source] = destination;
        Type type = source.GetType();
        if (source is Array sourceArray && !ObjectExtensions.IsPrimitive(type.GetElementType()!))
        {
            var destinationArray = (Array)destination;
            sourceArray.ForEach((array, indices) =>
                destinationArray.SetValue(InternalCopy(array.GetValue(indices), visited), indices));
        }

        // This pass covers the fields the type declares and the public and protected ones it
        // inherits. Reflection does not report the private fields of a base class here, so the
        // loop below fetches them level by level.
        CopyFields(destination, source, visited, type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, _ => true);
        var bases = new Stack<Type>();
        for (Type? b = type.BaseType; b != null; b = b.BaseType)
        {
            bases.Push(b);
        }

        while (bases.Count > 0)
        {
            CopyFields(destination, source, visited, bases.Pop(),
                BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, f => f.IsPrivate);
        }

        return destination;
    }

    private static void CopyFields(object destination, object source, Dictionary<object, object?> visited, Type type,
        BindingFlags flags, Func<FieldInfo, bool> filter)
    {
        foreach (FieldInfo field in type.GetFields(flags))
        {
            if (!filter(field) || ObjectExtensions.IsPrimitive(field.FieldType))
            {
                continue;
            }

            // The declared type only filters; InternalCopy judges the runtime type of the value.
            // An int? field passes the filter, for example, and its boxed int comes back
            // unchanged.
            field.SetValue(destination, InternalCopy(field.GetValue(source), visited));
        }
    }
}
