using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Battle.Com.Exceptions;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Records;

/// <summary>
/// Copies between a model object and a protobuf message by equal public property names: enums as their int32
/// value, <see cref="FixedPoint"/> as its raw int64, other value types and texts as they are. Objects, lists and
/// nested messages are left to the model types' own conversions.
/// </summary>
public static class PbUtils
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    // Member tables per type, so a record of many commands does not repeat the reflection look-ups.
    private static readonly ConcurrentDictionary<Type, TypeMembers> Tables = new();

    /// <summary>Copies the model object <paramref name="sourceData"/> into the message <paramref name="pbData"/>.</summary>
    /// <exception cref="PropertyNotFoundException">A copied member has no counterpart on the message.</exception>
    public static void ImportBasePbDataFromClass(object pbData, object sourceData)
    {
        var copier = CopierOf(sourceData.GetType(), pbData.GetType());
        if (copier != null)
        {
            copier(pbData, sourceData);
            return;
        }

        CopyByReflection(pbData, sourceData);
    }

    private static void CopyByReflection(object pbData, object sourceData)
    {
        var target = TableOf(pbData.GetType());
        foreach (var member in TableOf(sourceData.GetType()).Ordered)
        {
            var type = member.PropertyType;
            object? value;
            if (type.IsEnum)
            {
                value = Convert.ToInt32(member.GetValue(sourceData), System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (type == typeof(FixedPoint))
            {
                value = ((FixedPoint)member.GetValue(sourceData)!).RawValue;
            }
            else if (type.IsValueType || type == typeof(string))
            {
                value = member.GetValue(sourceData) ?? string.Empty;
            }
            else
            {
                continue;
            }

            var counterpart = target.Find(member.Name) ?? throw new PropertyNotFoundException(pbData.GetType(), member.Name);
            counterpart.SetValue(counterpart.GetMethod!.IsStatic ? null : pbData, ConvertTo(counterpart.PropertyType, value));
        }
    }

    /// <summary>
    /// Makes <paramref name="target"/> hold one message per item of <paramref name="source"/>, in order: the messages
    /// it already holds are filled again by <paramref name="fill"/>, the missing ones made new and filled, the ones
    /// past the end dropped. Sized once, so the list does not grow through its doublings; the capacity is not part of
    /// the message.
    /// </summary>
    internal static void Refill<TItem, TPb>(RepeatedField<TPb> target, List<TItem> source, Func<TItem, TPb, TPb> fill)
        where TPb : class, new()
    {
        int count = source.Count;
        while (target.Count > count)
        {
            target.RemoveAt(target.Count - 1);
        }

        if (target.Capacity < count)
        {
            target.Capacity = count;
        }

        for (int i = 0; i < count; i++)
        {
            if (i < target.Count)
            {
                fill(source[i], target[i]);
            }
            else
            {
                target.Add(fill(source[i], new TPb()));
            }
        }
    }

    /// <summary>A new message of type <typeparamref name="TPb"/> filled from the model object.</summary>
    public static TPb ExportToNew<TPb>(object sourceData) where TPb : new()
    {
        var pbData = new TPb();
        ImportBasePbDataFromClass(pbData!, sourceData);
        return pbData;
    }

    /// <summary>Copies the message <paramref name="sourceData"/> into the model object <paramref name="classData"/>.</summary>
    /// <exception cref="PropertyNotFoundException">A copied message field has no counterpart on the model.</exception>
    public static void ImportBaseClassDataFromPb(object classData, object sourceData)
    {
        var target = TableOf(classData.GetType());
        foreach (var member in TableOf(sourceData.GetType()).Ordered)
        {
            var type = member.PropertyType;
            if (!type.IsEnum && !type.IsValueType && type != typeof(string))
            {
                continue;
            }

            var value = member.GetValue(member.GetMethod!.IsStatic ? null : sourceData);
            if (type.IsEnum)
            {
                value = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            }

            var counterpart = target.Find(member.Name) ?? throw new PropertyNotFoundException(classData.GetType(), member.Name);
            var setter = counterpart.SetMethod;
            if (setter is null || !setter.IsPublic)
            {
                continue;
            }

            if (counterpart.PropertyType == typeof(FixedPoint))
            {
                value = FixedPoint.FromRaw(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            }

            counterpart.SetValue(setter.IsStatic ? null : classData, ConvertTo(counterpart.PropertyType, value!));
        }
    }

    private static object ConvertTo(Type type, object value) =>
        type.IsEnum ? Enum.ToObject(type, value) : value;

    private static TypeMembers TableOf(Type type) => Tables.GetOrAdd(type, static t => new TypeMembers(t));

    // Compiled model-to-message copiers per (model type, message type) pair; null where a pair needs the reflection
    // path. Built from the member tables only, so nothing of a battle is held and nothing ever invalidates them.
    private static readonly ConcurrentDictionary<(Type Source, Type Target), Action<object, object>?> Copiers = new();

    private static Action<object, object>? CopierOf(Type source, Type target) =>
        Copiers.GetOrAdd((source, target), static pair => BuildCopier(pair.Source, pair.Target));

    /// <summary>
    /// The copy <see cref="CopyByReflection"/> makes, as one compiled delegate that reads and writes the members
    /// without boxing them: the same members in the same order, the same conversions (an int-based enum as its
    /// int32 value, <see cref="FixedPoint"/> as its raw int64, a null text as the empty text) and a failing accessor
    /// reported the way reflection reports it. Only pairs where every copied value already has its counterpart's
    /// exact type (or an int-based enum's, from an int) and every counterpart has a public setter are compiled;
    /// every other pair, among them each pair that misses a counterpart, keeps the reflection path and its errors.
    /// </summary>
    private static Action<object, object>? BuildCopier(Type source, Type target)
    {
        var targetTable = TableOf(target);
        var pbParameter = Expression.Parameter(typeof(object), "pbData");
        var sourceParameter = Expression.Parameter(typeof(object), "sourceData");
        var typedPb = Expression.Variable(target, "pb");
        var typedSource = Expression.Variable(source, "model");
        var body = new List<Expression>
        {
            Expression.Assign(typedPb, Expression.Convert(pbParameter, target)),
            Expression.Assign(typedSource, Expression.Convert(sourceParameter, source)),
        };
        foreach (var member in TableOf(source).Ordered)
        {
            var type = member.PropertyType;
            var getter = member.GetMethod!;
            Expression read = Expression.Property(getter.IsStatic ? null : typedSource, member);
            Type valueType;
            if (type.IsEnum)
            {
                if (Enum.GetUnderlyingType(type) != typeof(int))
                {
                    return null;
                }

                read = Expression.Convert(read, typeof(int));
                valueType = typeof(int);
            }
            else if (type == typeof(FixedPoint))
            {
                read = Expression.Property(read, nameof(FixedPoint.RawValue));
                valueType = typeof(long);
            }
            else if (type == typeof(string))
            {
                read = Expression.Coalesce(read, Expression.Constant(string.Empty));
                valueType = typeof(string);
            }
            else if (type.IsValueType)
            {
                if (Nullable.GetUnderlyingType(type) != null)
                {
                    return null;
                }

                valueType = type;
            }
            else
            {
                continue;
            }

            var counterpart = targetTable.Find(member.Name);
            var setter = counterpart?.SetMethod;
            if (counterpart is null || setter is null || !setter.IsPublic)
            {
                return null;
            }

            var counterpartType = counterpart.PropertyType;
            if (counterpartType.IsEnum && valueType == typeof(int) && Enum.GetUnderlyingType(counterpartType) == typeof(int))
            {
                read = Expression.Convert(read, counterpartType);
            }
            else if (counterpartType != valueType)
            {
                return null;
            }

            body.Add(Expression.Assign(Expression.Property(setter.IsStatic ? null : typedPb, counterpart), read));
        }

        // Reflection wraps whatever an accessor throws; the compiled copy does the same.
        var error = Expression.Parameter(typeof(Exception), "error");
        var wrapped = Expression.TryCatch(
            Expression.Block(typeof(void), body),
            Expression.Catch(error, Expression.Throw(
                Expression.New(typeof(TargetInvocationException).GetConstructor([typeof(Exception)])!, error))));
        return Expression.Lambda<Action<object, object>>(
            Expression.Block(typeof(void), [typedPb, typedSource], wrapped), pbParameter, sourceParameter).Compile();
    }

    /// <summary>
    /// The public readable properties of one type, in a fixed order that decides which missing counterpart is
    /// reported first: a protobuf message lists its fields in field-number order (the schema's table), then its
    /// other properties; every other type lists its properties by ordinal name. Reflection's own listing order is
    /// never used. A property hidden by a derived class's property of the same name comes after it, so a lookup by
    /// name finds the most derived one.
    /// </summary>
    private sealed class TypeMembers
    {
        private readonly Dictionary<string, PropertyInfo> _byName = new(StringComparer.Ordinal);

        public TypeMembers(Type type)
        {
            var rest = new SortedDictionary<(string Name, int Depth), PropertyInfo>(NameOrder.Instance);
            foreach (var property in type.GetProperties(Members))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true })
                {
                    rest.Add((property.Name, DepthOf(property.DeclaringType!)), property);
                }
            }

            var ordered = new List<PropertyInfo>(rest.Count);
            if (typeof(IMessage).IsAssignableFrom(type) && type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is MessageDescriptor descriptor)
            {
                foreach (var field in descriptor.Fields.InFieldNumberOrder())
                {
                    var key = (field.PropertyName, DepthOf(type));
                    if (rest.Remove(key, out var property))
                    {
                        ordered.Add(property);
                    }
                }
            }

            ordered.AddRange(rest.Values);
            Ordered = ordered.ToArray();
            foreach (var property in Ordered)
            {
                _byName.TryAdd(property.Name, property);
            }
        }

        public PropertyInfo[] Ordered { get; }

        public PropertyInfo? Find(string name) => _byName.GetValueOrDefault(name);

        private static int DepthOf(Type type)
        {
            int depth = 0;
            for (var level = type.BaseType; level != null; level = level.BaseType)
            {
                depth++;
            }

            return depth;
        }
    }

    /// <summary>Ordinal name, then the more derived declaration first: a total order over one type's properties.</summary>
    private sealed class NameOrder : IComparer<(string Name, int Depth)>
    {
        public static readonly NameOrder Instance = new();

        public int Compare((string Name, int Depth) x, (string Name, int Depth) y)
        {
            int byName = string.CompareOrdinal(x.Name, y.Name);
            return byName != 0 ? byName : y.Depth.CompareTo(x.Depth);
        }
    }
}
