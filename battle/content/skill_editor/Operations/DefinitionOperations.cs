using System.Collections;
using System.Globalization;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Exceptions;

namespace Quarn.SkillEditor.Runtime.Operations;

/// <summary>
/// The copy and level-delta operations of every definition class, driven by the class's member table
/// (<see cref="DefinitionMemberTable"/>) and the <see cref="MathematicalOperationAttribute"/> of each member.
/// The classes' own <c>CloneTo</c>, <c>AddDelta</c> and <c>MinusDelta</c> call into here.
/// </summary>
internal static class DefinitionOperations
{
    /// <summary>
    /// Merges <paramref name="delta"/> into <paramref name="self"/> over the members of <typeparamref name="T"/>
    /// (of the objects' own class when both are of the same class).
    /// </summary>
    public static void AddDelta<T>(T self, T delta)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(delta);
        Merge(SharedClass<T>(self, delta), self, delta, MergeMode.Add);
    }

    /// <summary>Takes <paramref name="delta"/> out of <paramref name="self"/>; the members as for <see cref="AddDelta{T}"/>.</summary>
    public static void MinusDelta<T>(T self, T delta)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(delta);
        Merge(SharedClass<T>(self, delta), self, delta, MergeMode.Minus);
    }

    /// <summary>Copies <paramref name="self"/> into <paramref name="ret"/>, deeply; the members as for <see cref="AddDelta{T}"/>.</summary>
    public static void CloneTo<T>(T self, T ret)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(ret);
        Copy(DefinitionMemberTable.For(SharedClass<T>(self, ret)), self, ret);
    }

    /// <summary>
    /// The table-driven merge: the exact classes of the two objects must match, then every property with an
    /// operation is merged; unlike <see cref="MinusDelta{T}"/> an <c>Or</c> member gains the delta's bits even
    /// when <paramref name="negate"/> is set, and a missing list is an error.
    /// </summary>
    public static void ApplyDelta(object source, object delta, bool negate, string? rootGuid)
    {
        ArgumentNullException.ThrowIfNull(delta);
        var mode = new MergeMode(negate, ClearsBitsOnNegate: false, TableDriven: true, rootGuid);
        RequireSameClass(source, delta);
        Merge(source.GetType(), source, delta, mode);
    }

    /// <summary>Narrows the argument of a root-typed operation to the class whose typed operation must run.</summary>
    public static T Narrow<T>(object? argument)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(argument);
        return argument as T ?? throw new TypeMismatchException(MismatchMessage(typeof(T), argument.GetType()));
    }

    private static Type SharedClass<T>(T self, T other)
        where T : class => self.GetType() == other.GetType() ? self.GetType() : typeof(T);

    private static void Merge(Type type, object self, object delta, MergeMode mode)
    {
        foreach (var member in DefinitionMemberTable.For(type).Members)
        {
            if (member.OpType is not { } op || (mode.TableDriven && member.IsField))
            {
                continue;
            }

            switch (member.Shape)
            {
                case MemberShape.Value:
                case MemberShape.Object:
                    MergeSingle(member, op, self, delta, mode);
                    break;
                case MemberShape.ObjectList:
                case MemberShape.ValueList:
                    MergeList(member, op, self, delta, mode);
                    break;
                default:
                    throw Unsupported(member, mode.RootGuid ?? (self as IIdentityData)?.Guid);
            }
        }
    }

    private static void MergeSingle(DefinitionMember member, MathematicalOperationType op, object self, object delta, MergeMode mode)
    {
        var own = member.Get(self);
        var other = member.Get(delta);
        if (op == MathematicalOperationType.OptIn)
        {
            // A nested object is merged only when both sides hold one.
            if (own != null && other != null && member.Shape == MemberShape.Object)
            {
                MergeNested(own, other, mode);
            }

            return;
        }

        // A missing value (only texts and other reference values can be missing) is skipped like a missing object.
        if (own == null || other == null)
        {
            return;
        }

        member.Set(self, Combine(own, other, op, mode));
    }

    private static void MergeList(DefinitionMember member, MathematicalOperationType op, object self, object delta, MergeMode mode)
    {
        var own = (IList?)member.Get(self);
        var other = (IList?)member.Get(delta);
        if (own == null || other == null)
        {
            if (mode.TableDriven)
            {
                throw new TypeMismatchException(
                    "List expected, but got source type: " + self.GetType().FullName + ", delta type: " + delta.GetType().FullName);
            }

            return;
        }

        // Pairs are merged up to the shorter list; no element is ever added or removed.
        var count = Math.Min(own.Count, other.Count);
        for (var i = 0; i < count; i++)
        {
            if (op == MathematicalOperationType.OptIn)
            {
                if (own[i] is { } ownElement && other[i] is { } otherElement && member.Shape == MemberShape.ObjectList)
                {
                    MergeNested(ownElement, otherElement, mode);
                }
            }
            else
            {
                own[i] = Combine(own[i], other[i], op, mode);
            }
        }
    }

    private static void MergeNested(object own, object other, MergeMode mode)
    {
        RequireSameClass(own, other);
        Merge(own.GetType(), own, other, mode);
    }

    private static void RequireSameClass(object own, object other)
    {
        if (own.GetType() != other.GetType())
        {
            throw new TypeMismatchException(MismatchMessage(own.GetType(), other.GetType()));
        }
    }

    private static string MismatchMessage(Type required, Type got) =>
        "Type not match, required: " + required.FullName + ", got: " + got.FullName;

    private static NotSupportedException Unsupported(DefinitionMember member, string? guid) =>
        new(string.Format(
            CultureInfo.InvariantCulture,
            "Target generic type not supported: {0}, effect guid: {1}",
            member.MemberType.IsGenericType ? member.MemberType.GetGenericTypeDefinition().FullName : member.MemberType.FullName,
            guid));

    /// <summary>Combines two member values by one operation (the value written back into the receiver).</summary>
    private static object? Combine(object? source, object? delta, MathematicalOperationType op, MergeMode mode)
    {
        switch (op)
        {
            case MathematicalOperationType.Assign:
                return delta;
            case MathematicalOperationType.Add:
                return Arithmetic(source, delta, mode.Negate)
                       ?? throw new ElementAddFailedException(ValueMessage("Add two element failed, source: {0}, delta: {1}", source, delta));
            case MathematicalOperationType.Or:
                return Bitwise(source, delta, mode.Negate && mode.ClearsBitsOnNegate)
                       ?? throw new ElementAddFailedException(ValueMessage("Logical or two element failed, source: {0}, delta: {1}", source, delta));
            default:
                throw new ArgumentOutOfRangeException(
                    null,
                    string.Format(CultureInfo.InvariantCulture, "{0}: {1}", typeof(MathematicalOperationType).FullName, op));
        }
    }

    /// <summary>Sum or difference in the values' own type; 32-bit and 64-bit integers wrap on overflow.</summary>
    private static object? Arithmetic(object? a, object? b, bool subtract) => (a, b) switch
    {
        (int x, int y) => unchecked(subtract ? x - y : x + y),
        (long x, long y) => unchecked(subtract ? x - y : x + y),
        (float x, float y) => subtract ? x - y : x + y,
        (double x, double y) => subtract ? x - y : x + y,
        _ => null,
    };

    /// <summary>Bits set (or cleared) on 32-bit and 64-bit integers, flag enumerations and booleans of one type.</summary>
    private static object? Bitwise(object? a, object? b, bool clear)
    {
        if (a == null || b == null || a.GetType() != b.GetType())
        {
            return null;
        }

        switch (a)
        {
            case bool x:
                var y = (bool)b;
                return clear ? x && !y : x || y;
            case int x:
                var iy = (int)b;
                return clear ? x & ~iy : x | iy;
            case long x:
                var ly = (long)b;
                return clear ? x & ~ly : x | ly;
            case Enum:
                var left = EnumBits(a);
                var right = EnumBits(b);
                return Enum.ToObject(a.GetType(), clear ? left & ~right : left | right);
            default:
                return null;
        }
    }

    private static ulong EnumBits(object value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64
            ? unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToUInt64(value, CultureInfo.InvariantCulture);

    private static string ValueMessage(string format, object? source, object? delta) =>
        string.Format(CultureInfo.InvariantCulture, format, source, delta);

    private static void Copy(DefinitionMemberTable table, object source, object target)
    {
        foreach (var member in table.Members)
        {
            var value = member.Get(source);
            switch (member.Shape)
            {
                case MemberShape.Value:
                    member.Set(target, value);
                    break;
                case MemberShape.Object:
                    if (value != null)
                    {
                        member.Set(target, CopyInto(value, member.Get(target)));
                    }

                    break;
                case MemberShape.ObjectList:
                case MemberShape.ValueList:
                    if (value is IList list)
                    {
                        member.Set(target, CopyList(member, list, (IList?)member.Get(target)));
                    }

                    break;
                default:
                    throw Unsupported(member, (source as IIdentityData)?.Guid);
            }
        }
    }

    /// <summary>
    /// Copies a nested object into the target's object when that is a separate object of the same class,
    /// otherwise into a new default-constructed object of the source's exact class.
    /// </summary>
    private static object CopyInto(object source, object? existing)
    {
        var target = existing != null && existing.GetType() == source.GetType() && !ReferenceEquals(existing, source)
            ? existing
            : NewOf(source.GetType());
        Copy(DefinitionMemberTable.For(source.GetType()), source, target);
        return target;
    }

    private static IList CopyList(DefinitionMember member, IList source, IList? existing)
    {
        var target = existing != null && !ReferenceEquals(existing, source) ? existing : member.NewList(source.Count);
        target.Clear();
        foreach (var element in source)
        {
            target.Add(member.Shape == MemberShape.ObjectList && element != null ? CopyInto(element, null) : element);
        }

        return target;
    }

    private static object NewOf(Type type) =>
        Activator.CreateInstance(type)
        ?? throw new InvalidOperationException("Cannot create an instance of " + type.FullName);

    private readonly record struct MergeMode(bool Negate, bool ClearsBitsOnNegate, bool TableDriven, string? RootGuid)
    {
        public static readonly MergeMode Add = new(false, true, false, null);
        public static readonly MergeMode Minus = new(true, true, false, null);
    }
}
