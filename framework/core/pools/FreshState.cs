using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace nLoom.Core.ObjectPools;

/// <summary>
/// Marks a field whose object is its holder's own: made by the holder's constructor, refilled in place and never
/// replaced, handed out to keep or shared. A pooled holder is then as new when that object is as a new one of its
/// class is (see <see cref="ObjectPool{TClass}"/>), and renewing the holder renews the object in place.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PoolOwnedAttribute : Attribute
{
    /// <summary>
    /// Set on an owned list whose storage reaches no result (nothing sorts it in place; it is only filled, read and
    /// emptied): such a list counts as new when it is empty, whatever storage it grew to, as the other owned
    /// collections do. A list whose storage can steer a sort (its depth limit follows the storage) must stay unmarked.
    /// </summary>
    public bool StorageUnseen { get; init; }
}

/// <summary>
/// Tells whether an object of exactly <typeparamref name="T"/> is in the state its parameterless constructor leaves
/// it in, so that a plain pool may hand it on to a later pool's fill (see <see cref="ObjectPool{TClass}"/>).
/// </summary>
/// <remarks>
/// The fresh state is learned from the first objects pools of the type make (see <see cref="Offer"/>), so no
/// constructor runs for the check. An object is as new when every field, down through nested structs, holds the fresh value: value fields
/// bit for bit, reference fields null where the fresh object has null and the same text where it has a string, and
/// a delegate field that the constructor bound to one method of the object itself bound to that method of this
/// object (such a delegate holds nothing but the object, so it cannot have changed). A type whose fresh object holds
/// any other reference (a collection of its own, a lock object, a delegate to another object) cannot be proven: the
/// object it refers to may have changed, so the type's objects never leave their pool, unless the field is marked
/// <see cref="PoolOwnedAttribute"/> and its object is as new by the same rules for its own class. So does a type
/// with a field the check cannot read whole (a pointer, an inline or fixed buffer). An object of a proven type handed
/// back with the values it carried can be given the fresh values again (see <see cref="TryRenew"/>).
/// </remarks>
internal static class FreshState<T> where T : class
{
    private const int MaxDepth = 8;

    private static readonly Lock BuildLock = new();
    private static T? _fresh;
    // The object the fresh copy was taken from, while the check is learned: the delegates the copy shares with it
    // are bound to it, not to the copy.
    private static T? _freshSource;
    private static Func<T, bool>? _isFresh;
    private static Action<T>? _renew;
    private static volatile bool _settled;

    /// <summary>
    /// Learns the fresh state from <paramref name="made"/>, just constructed: the first object made is copied, and
    /// the check built from the copy is kept only if the second object made passes it too, so that a constructor
    /// leaving something of its own in each object (an id drawn from a counter, the time) keeps the type out.
    /// </summary>
    public static void Offer(T made)
    {
        if (_settled || made.GetType() != typeof(T))
        {
            return;
        }

        // The classes of owned objects learn their fresh state first, outside this class's lock.
        LearnOwnedClasses();

        lock (BuildLock)
        {
            if (_settled)
            {
                return;
            }

            if (_fresh == null)
            {
                _fresh = (T)Clone(made);
                _freshSource = made;
                return;
            }

            Func<T, bool>? check;
            try
            {
                check = Build(_fresh);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or MemberAccessException)
            {
                // A field the expression compiler cannot read or compare: the type is not proven.
                check = null;
            }

            _isFresh = check != null && check(made) ? check : null;
            _renew = _isFresh != null ? BuildRenew(_fresh) : null;
            _fresh = null;
            _freshSource = null;
            _settled = true;
        }
    }

    /// <summary>Whether <paramref name="obj"/> is known to be as a new one; false until the fresh state is learned.</summary>
    public static bool IsFresh(T obj) => _settled && obj.GetType() == typeof(T) && _isFresh is { } check && check(obj);

    /// <summary>
    /// Gives every field of <paramref name="obj"/> the value a new object's field has, for a type whose fresh state is
    /// proven and whose fields can all be written, and tells whether it is now as new. The fields of a proven type
    /// hold values, null or text only, so after the copy nothing of the object's use is left. Only for an object no
    /// caller holds any more (one in a pool).
    /// </summary>
    public static bool TryRenew(T obj)
    {
        if (!_settled || obj.GetType() != typeof(T) || _renew is not { } renew || _isFresh is not { } check)
        {
            return false;
        }

        renew(obj);
        return check(obj);
    }

    // One assignment per field from a fresh copy kept for it; null when a field cannot be written (a read-only one
    // other than a delegate bound to the object itself, which the check has found as new already and which stays).
    private static Action<T>? BuildRenew(T fresh)
    {
        ParameterExpression obj = Expression.Parameter(typeof(T), "obj");
        ConstantExpression source = Expression.Constant(fresh, typeof(T));
        var assignments = new List<Expression>();
        for (Type? declaring = typeof(T); declaring != null && declaring != typeof(object); declaring = declaring.BaseType)
        {
            foreach (FieldInfo field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (OwnedClass(field, fresh) is { } owned)
                {
                    // The owned object stays and is renewed (a collection emptied) in place; the fresh copy's one is the
                    // first object's own.
                    Expression read = Expression.Field(obj, field);
                    assignments.Add(IsEmptiedAsNew(field, owned)
                        ? Expression.IfThen(Expression.TypeEqual(read, owned), Expression.Call(Expression.Convert(read, owned), owned.GetMethod("Clear", Type.EmptyTypes)!))
                        : Expression.Call(typeof(FreshState<T>).GetMethod(nameof(RenewOwned), BindingFlags.Static | BindingFlags.NonPublic)!
                            .MakeGenericMethod(owned), read));
                    continue;
                }

                if (field.IsInitOnly)
                {
                    if (IsSelfBound(field.GetValue(fresh)))
                    {
                        continue;
                    }

                    return null;
                }

                assignments.Add(Expression.Assign(Expression.Field(obj, field), Expression.Field(source, field)));
            }
        }

        // The fresh copy, kept by the renewal, shares its owned objects and its delegates bound to itself with the first
        // object made: it lets go of them, so that the process never keeps that object (and what a battle left in it).
        // Neither is read from the copy: an owned object is renewed in place, a read-only bound delegate stays, and a
        // writable one given null fails the check as the first object's would.
        for (Type? declaring = typeof(T); declaring != null && declaring != typeof(object); declaring = declaring.BaseType)
        {
            foreach (FieldInfo field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (OwnedClass(field, fresh) != null || IsSelfBound(field.GetValue(fresh)))
                {
                    field.SetValue(fresh, null);
                }
            }
        }

        if (assignments.Count == 0)
        {
            return static _ => { };
        }

        try
        {
            return Expression.Lambda<Action<T>>(Expression.Block(assignments), obj).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException)
        {
            return null;
        }
    }

    private static Func<T, bool>? Build(T fresh)
    {
        ParameterExpression obj = Expression.Parameter(typeof(T), "obj");
        var tests = new List<Expression>();
        if (!AddTests(obj, obj, typeof(T), fresh, tests, 0))
        {
            return null;
        }

        Expression body = Expression.Constant(true);
        for (int i = tests.Count - 1; i >= 0; i--)
        {
            body = Expression.AndAlso(tests[i], body);
        }

        return Expression.Lambda<Func<T, bool>>(body, obj).Compile();
    }

    // Adds one test per field of `type` (the object `root`, or a struct inside it) against `value`, its fresh value.
    private static bool AddTests(ParameterExpression root, Expression owner, Type type, object value, List<Expression> tests, int depth)
    {
        if (depth > MaxDepth)
        {
            return false;
        }

        for (Type? declaring = type; declaring != null && declaring != typeof(object) && declaring != typeof(ValueType); declaring = declaring.BaseType)
        {
            foreach (FieldInfo field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (depth == 0 && OwnedClass(field, value) is { } owned)
                {
                    if (IsEmptiedAsNew(field, owned))
                    {
                        // An owned collection of this kind is as a new one when it is empty: what it held is gone, and
                        // its storage decides nothing but its next growth (a list, whose storage steers the list sort,
                        // is not one of them).
                        if (((System.Collections.ICollection)field.GetValue(value)!).Count != 0)
                        {
                            return false;
                        }

                        Expression read = Expression.Field(owner, field);
                        tests.Add(Expression.AndAlso(Expression.TypeEqual(read, owned),
                            Expression.Equal(Expression.Property(Expression.Convert(read, owned), "Count"), Expression.Constant(0))));
                        continue;
                    }

                    tests.Add(Expression.Call(typeof(FreshState<T>).GetMethod(nameof(IsOwnedFresh), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(owned), Expression.Field(owner, field)));
                    continue;
                }

                if (field.IsDefined(typeof(FixedBufferAttribute)) || !AddTest(root, Expression.Field(owner, field), field.FieldType, field.GetValue(value), tests, depth))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool AddTest(ParameterExpression root, Expression read, Type type, object? value, List<Expression> tests, int depth)
    {
        if (type.IsPointer || type.IsByRefLike || type.IsFunctionPointer)
        {
            return false;
        }

        // A nullable boxes as null or as its value: test whether it has one, then the value it holds either way.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            tests.Add(Expression.Equal(Expression.Property(read, nameof(Nullable<int>.HasValue)), Expression.Constant(value != null)));
            return AddTest(root, Expression.Call(read, type.GetMethod(nameof(Nullable<int>.GetValueOrDefault), Type.EmptyTypes)!), inner,
                value ?? Activator.CreateInstance(inner), tests, depth + 1);
        }

        if (!type.IsValueType)
        {
            switch (value)
            {
                case null:
                    tests.Add(Expression.ReferenceEqual(read, Expression.Constant(null, type)));
                    return true;
                case string text:
                    tests.Add(Expression.Call(typeof(string).GetMethod(nameof(string.Equals), [typeof(string), typeof(string), typeof(StringComparison)])!,
                        Expression.TypeAs(read, typeof(string)), Expression.Constant(text), Expression.Constant(StringComparison.Ordinal)));
                    return true;
                case Delegate bound when IsSelfBound(bound):
                    // One target, the object itself, and the same method: what a new object's constructor binds. The
                    // delegate type and method go in as one held object: a method constant would be compiled to a
                    // token load and a handle look-up that makes a new method object at every check.
                    tests.Add(Expression.Call(typeof(FreshState<T>).GetMethod(nameof(IsBoundTo), BindingFlags.Static | BindingFlags.NonPublic)!,
                        Expression.TypeAs(read, typeof(Delegate)), root, Expression.Constant(new Binding(bound.GetType(), bound.Method), typeof(Binding))));
                    return true;
                default:
                    return false;
            }
        }

        Type plain = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        Expression readPlain = type.IsEnum ? Expression.Convert(read, plain) : read;
        switch (Type.GetTypeCode(plain))
        {
            case TypeCode.Boolean:
                tests.Add(Expression.Equal(readPlain, Expression.Constant(value is true)));
                return true;
            case TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                tests.Add(Expression.Equal(Expression.Convert(readPlain, typeof(long)), Expression.Constant(Convert.ToInt64(Convert.ChangeType(value, plain, null), null))));
                return true;
            case TypeCode.UInt64:
                tests.Add(Expression.Equal(readPlain, Expression.Constant(Convert.ChangeType(value, plain, null), plain)));
                return true;
            case TypeCode.Single:
                tests.Add(Expression.Equal(Expression.Call(typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToInt32Bits))!, readPlain),
                    Expression.Constant(BitConverter.SingleToInt32Bits((float)value!))));
                return true;
            case TypeCode.Double:
                tests.Add(Expression.Equal(Expression.Call(typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToInt64Bits))!, readPlain),
                    Expression.Constant(BitConverter.DoubleToInt64Bits((double)value!))));
                return true;
        }

        // Any other struct: each of its fields, unless its storage holds more than its fields show.
        if (type.IsDefined(typeof(InlineArrayAttribute)) || type.StructLayoutAttribute is { Size: > 0 })
        {
            return false;
        }

        return AddTests(root, read, type, value!, tests, depth + 1);
    }

    // The class of the object a field of the holder owns, for a marked field of the holder itself (not of a struct in
    // it) whose fresh value is an object of another class; null for any other field.
    private static Type? OwnedClass(FieldInfo field, object holder) =>
        field.DeclaringType is { IsValueType: false } && !field.FieldType.IsValueType && field.IsDefined(typeof(PoolOwnedAttribute))
            && field.GetValue(holder) is { } owned && owned.GetType() != typeof(T) && owned.GetType() != typeof(string)
            ? owned.GetType()
            : null;

    // An owned collection that is as new when empty: one of the kinds below, or a list marked as one whose storage
    // nothing sees.
    private static bool IsEmptiedAsNew(FieldInfo field, Type owned) =>
        IsKeyedCollection(owned)
        || (owned.IsGenericType && owned.GetGenericTypeDefinition() == typeof(List<>)
            && field.GetCustomAttribute<PoolOwnedAttribute>() is { StorageUnseen: true });

    // The collections whose contents alone can be seen: looked up, pushed and popped, never sorted in place.
    private static bool IsKeyedCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is { } open
            && (open == typeof(Dictionary<,>) || open == typeof(HashSet<>) || open == typeof(Stack<>) || open == typeof(Queue<>));

    [ThreadStatic]
    private static bool _learningOwned;

    private static void LearnOwnedClasses()
    {
        // Classes that own each other would learn each other without end: the second visit of a class goes on.
        if (_learningOwned)
        {
            return;
        }

        _learningOwned = true;
        try
        {
            LearnOwnedFields();
        }
        finally
        {
            _learningOwned = false;
        }
    }

    private static void LearnOwnedFields()
    {
        for (Type? declaring = typeof(T); declaring != null && declaring != typeof(object); declaring = declaring.BaseType)
        {
            foreach (FieldInfo field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(PoolOwnedAttribute)) && field.FieldType.IsClass && field.FieldType != typeof(T) && field.FieldType != typeof(string)
                    && !field.FieldType.IsAbstract && !IsEmptiedAsNew(field, field.FieldType) && field.FieldType.GetConstructor(Type.EmptyTypes) != null)
                {
                    typeof(FreshState<>).MakeGenericType(field.FieldType).GetMethod(nameof(Learn), BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
                }
            }
        }
    }

    // Learns the fresh state from two new objects, when no pool of the class has made two yet: for a class whose
    // objects other objects own, made by their constructors rather than by a pool.
    private static void Learn()
    {
        if (!_settled)
        {
            Offer(Activator.CreateInstance<T>());
            Offer(Activator.CreateInstance<T>());
        }
    }

    private static bool IsOwnedFresh<TOwned>(object? owned) where TOwned : class =>
        owned is TOwned value && FreshState<TOwned>.IsFresh(value);

    private static void RenewOwned<TOwned>(object? owned) where TOwned : class
    {
        if (owned is TOwned value)
        {
            FreshState<TOwned>.TryRenew(value);
        }
    }

    // Whether a fresh field's value is a delegate of one method bound to the object the fresh copy was taken from.
    private static bool IsSelfBound(object? value) =>
        value is Delegate bound && _freshSource != null && bound.HasSingleTarget && ReferenceEquals(bound.Target, _freshSource);

    private static bool IsBoundTo(Delegate? bound, T obj, Binding binding) =>
        bound != null && bound.GetType() == binding.Type && bound.HasSingleTarget && ReferenceEquals(bound.Target, obj) && bound.Method == binding.Method;

    // The delegate type and the method of a self-bound delegate of the fresh object, as the compiled check holds them.
    private sealed class Binding(Type type, MethodInfo method)
    {
        public Type Type { get; } = type;

        public MethodInfo Method { get; } = method;
    }

    private static readonly Func<object, object> Clone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();
}
