/*
 * Turns a property selector such as x => x.Name into delegates that read and write the property
 * without reflection on each call. The Accessor constructor resolves the selector to a
 * PropertyInfo, then binds its get and set methods through CreateDelegate; the indexer only calls
 * the stored delegates. The reflection cost is paid for each accessor built, so keep one and reuse
 * it.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace nLoom.Core.Reflections;

/// <summary>Base of the typed accessors of properties of <typeparamref name="S"/>.</summary>
public abstract class Accessor<S>
{
    public static Accessor<S, T> Create<T>(Expression<Func<S, T>> selector) => new GetterSetter<T>(selector);

    /// <summary>A new accessor for the selected property; nothing is cached.</summary>
    public Accessor<S, T> Get<T>(Expression<Func<S, T>> selector) => Create(selector);

    public sealed class GetterSetter<T> : Accessor<S, T>
    {
        public GetterSetter(Expression<Func<S, T>> selector)
            : base(selector)
        {
        }
    }
}

/// <summary>Fast typed delegates over the public get and set methods of one property.</summary>
public class Accessor<S, T> : Accessor<S>
{
    public readonly Func<S, T>? Getter;
    public readonly Action<S, T>? Setter;

    public Accessor(Expression<Func<S, T>> selector)
    {
        PropertyInfo property = ExpressionExtension.GetPropertyInfo(selector);
        IsReadable = property.CanRead;
        IsWritable = property.CanWrite;
        AssignDelegate(IsReadable, ref Getter, property.GetGetMethod());
        AssignDelegate(IsWritable, ref Setter, property.GetSetMethod());
    }

    public bool IsReadable { get; }

    public bool IsWritable { get; }

    public T this[S instance]
    {
        get
        {
            if (!IsReadable || Getter == null)
            {
                throw new ArgumentException("Property get method not found.");
            }

            return Getter(instance);
        }
        set
        {
            if (!IsWritable || Setter == null)
            {
                throw new ArgumentException("Property set method not found.");
            }

            Setter(instance, value);
        }
    }

    /// <summary>
    /// Takes the field by ref so that one helper can fill either readonly delegate, which C#
    /// permits only from the constructor. When the property lacks that accessor the field stays
    /// null, and the indexer throws on use rather than the constructor.
    /// </summary>
    private static void AssignDelegate<K>(bool assignable, ref K? assignee, MethodInfo? method) where K : Delegate
    {
        if (assignable)
        {
            assignee = ExpressionExtension.CreateDelegate<K>(method!);
        }
    }
}

public static class ExpressionExtension
{
    /// <summary>The property the selector's body accesses; anything else is a missing-member error.</summary>
    public static PropertyInfo GetPropertyInfo<S, T>(Expression<Func<S, T>> selector)
    {
        ArgumentNullException.ThrowIfNull(selector);
        // Only a direct property access matches. If T is object and the property is an int, the
        // compiler wraps the access in a Convert node, so the body is no MemberExpression and the
        // selector is rejected; a field fails the PropertyInfo test.
        if (selector.Body is MemberExpression { Member: PropertyInfo property })
        {
            return property;
        }

        throw new MissingMemberException();
    }

    /// <summary>A delegate of type <typeparamref name="T"/> over <paramref name="method"/>, the instance passed first.</summary>
    public static T? CreateDelegate<T>(MethodInfo method) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(method);
        return Delegate.CreateDelegate(typeof(T), method) as T;
    }

    /// <summary>
    /// Makes no CanRead check first: without a public getter GetGetMethod returns null and
    /// CreateDelegate throws ArgumentNullException.
    /// </summary>
    public static Func<S, T>? BuildGetAccessor<S, T>(Expression<Func<S, T>> selector) =>
        CreateDelegate<Func<S, T>>(GetPropertyInfo(selector).GetGetMethod()!);

    public static Action<S, T>? BuildSetAccessor<S, T>(Expression<Func<S, T>> selector) =>
        CreateDelegate<Action<S, T>>(GetPropertyInfo(selector).GetSetMethod()!);
}
