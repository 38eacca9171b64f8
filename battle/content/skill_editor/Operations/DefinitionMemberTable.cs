using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quarn.SkillEditor.Runtime.Attributes;

namespace Quarn.SkillEditor.Runtime.Operations;

/// <summary>How a member's value is copied and merged.</summary>
internal enum MemberShape
{
    /// <summary>Numbers, booleans, enumerations, structures and text: copied as they are.</summary>
    Value,

    /// <summary>A nested definition object.</summary>
    Object,

    /// <summary>A list of definition objects.</summary>
    ObjectList,

    /// <summary>A list of values or texts.</summary>
    ValueList,

    /// <summary>A generic type other than a list; neither copied nor merged.</summary>
    UnsupportedGeneric,
}

/// <summary>One read/write member of a definition class with its delta operation.</summary>
internal sealed class DefinitionMember
{
    public DefinitionMember(MemberInfo member, Type memberType, MathematicalOperationType? opType)
    {
        Name = member.Name;
        MemberType = memberType;
        IsField = member is FieldInfo;
        OpType = opType;
        Shape = ShapeOf(memberType);
        Get = BuildGetter(member);
        Set = BuildSetter(member);
    }

    public string Name { get; }

    public Type MemberType { get; }

    public bool IsField { get; }

    public MathematicalOperationType? OpType { get; }

    public MemberShape Shape { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    /// <summary>Creates an empty list of this member's list type with room for <paramref name="capacity"/> elements.</summary>
    public IList NewList(int capacity) => (IList)Activator.CreateInstance(MemberType, capacity)!;

    private static MemberShape ShapeOf(Type type)
    {
        if (type.IsValueType || type == typeof(string))
        {
            return MemberShape.Value;
        }

        if (type.IsGenericType)
        {
            if (type.GetGenericTypeDefinition() != typeof(List<>))
            {
                return MemberShape.UnsupportedGeneric;
            }

            var element = type.GetGenericArguments()[0];
            return element.IsValueType || element == typeof(string) ? MemberShape.ValueList : MemberShape.ObjectList;
        }

        return type.IsArray ? MemberShape.UnsupportedGeneric : MemberShape.Object;
    }

    private static Func<object, object?> BuildGetter(MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, member.DeclaringType!);
        var access = Expression.MakeMemberAccess(typed, member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object, object?> BuildSetter(MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, member.DeclaringType!);
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var assign = Expression.Assign(Expression.MakeMemberAccess(typed, member), Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}

/// <summary>
/// The members of one definition class that copies and level deltas walk: every public instance property with a
/// public getter and setter and every public instance field that is not read-only. The class's own members come
/// first, then those of each base class; an overridden property appears once, with the operation declared on its
/// most derived declaration. Within one class, the members with a delta operation come in declaration order (the
/// line their <see cref="MathematicalOperationAttribute"/> records), which is the merge order and decides which
/// failure a bad delta raises first; the others follow in ordinal name order, where their order is never seen.
/// Reflection's own listing order is never used.
/// </summary>
internal sealed class DefinitionMemberTable
{
    private static readonly ConcurrentDictionary<Type, DefinitionMemberTable> Tables = new();

    private DefinitionMemberTable(Type type)
    {
        Type = type;
        var members = new List<DefinitionMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var level = type;
        while (level != null && level != typeof(object))
        {
            foreach (var (member, memberType, attribute) in OrderedDeclaredMembers(level))
            {
                if (seen.Add(member.Name))
                {
                    members.Add(new DefinitionMember(member, memberType, attribute?.OpType));
                }
            }

            level = level.BaseType;
        }

        Members = members;
    }

    public Type Type { get; }

    public IReadOnlyList<DefinitionMember> Members { get; }

    public static DefinitionMemberTable For(Type type) => Tables.GetOrAdd(type, static t => new DefinitionMemberTable(t));

    /// <summary>The read/write members <paramref name="level"/> declares itself, in table order.</summary>
    private static IEnumerable<(MemberInfo Member, Type MemberType, MathematicalOperationAttribute? Attribute)> OrderedDeclaredMembers(Type level)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var ordered = new SortedDictionary<(int Line, string Name), (MemberInfo, Type, MathematicalOperationAttribute?)>(TableOrder.Instance);
        foreach (var property in level.GetProperties(flags))
        {
            if (property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true && property.GetIndexParameters().Length == 0)
            {
                var attribute = property.GetCustomAttribute<MathematicalOperationAttribute>(inherit: true);
                ordered.Add(KeyOf(property, attribute), (property, property.PropertyType, attribute));
            }
        }

        foreach (var field in level.GetFields(flags))
        {
            if (!field.IsInitOnly && !field.IsLiteral)
            {
                var attribute = field.GetCustomAttribute<MathematicalOperationAttribute>(inherit: true);
                ordered.Add(KeyOf(field, attribute), (field, field.FieldType, attribute));
            }
        }

        return ordered.Values;
    }

    private static (int Line, string Name) KeyOf(MemberInfo member, MathematicalOperationAttribute? attribute) =>
        (attribute?.DeclarationLine ?? int.MaxValue, member.Name);

    /// <summary>Declaration line first, then ordinal name: a total order, since names are unique within a class.</summary>
    private sealed class TableOrder : IComparer<(int Line, string Name)>
    {
        public static readonly TableOrder Instance = new();

        public int Compare((int Line, string Name) x, (int Line, string Name) y) =>
            x.Line != y.Line ? x.Line.CompareTo(y.Line) : string.CompareOrdinal(x.Name, y.Name);
    }
}
