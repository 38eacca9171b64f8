using System.Collections;
using System.Reflection;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.SkillEditor.Tests;

/// <summary>How <see cref="DefinitionGraph.Fill"/> chooses member values.</summary>
internal enum FillMode
{
    /// <summary>Every member set, ints near the top of the 32-bit range so that adding a delta wraps.</summary>
    Receiver,

    /// <summary>A delta for a receiver of <see cref="Receiver"/>: positive ints, flag bits, the same booleans.</summary>
    Delta,
}

/// <summary>Builds fully populated definition graphs by reflection and walks them.</summary>
internal static class DefinitionGraph
{
    private const int MaxDepth = 3;

    // Returned for a member below the depth limit: the member keeps its constructor default.
    private static readonly object Keep = new();

    /// <summary>A new object of <paramref name="type"/> with every public member set, nested objects and two-element lists included.</summary>
    public static object Fill(Type type, FillMode mode) => Fill(type, mode, 0, exact: true)!;


    /// <summary>Every reference-type object reachable from <paramref name="root"/> (texts excluded), by identity.</summary>
    public static HashSet<object> Reachable(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            // Empty arrays are process-wide singletons that lists share while they hold nothing.
            if (current is string || current.GetType().IsValueType || current is Array { Length: 0 } || !seen.Add(current))
            {
                continue;
            }

            if (current is IEnumerable sequence)
            {
                foreach (var element in sequence)
                {
                    if (element != null)
                    {
                        stack.Push(element);
                    }
                }
            }

            for (var t = current.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.FieldType.IsValueType && field.GetValue(current) is { } value)
                    {
                        stack.Push(value);
                    }
                }
            }
        }

        return seen;
    }

    /// <summary>JSON text of a definition graph, with type tags where classes are polymorphic.</summary>
    public static string Json(object value) => DefinitionJson.Write(value);

    /// <summary>Writable public members (properties with public get and set, non-read-only fields).</summary>
    public static IEnumerable<(MemberInfo Member, Type Type)> Members(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0)
            {
                yield return (p, p.PropertyType);
            }
        }

        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly)
            {
                yield return (f, f.FieldType);
            }
        }
    }

    private static object? Fill(Type type, FillMode mode, int depth, bool exact = false)
    {
        var concrete = exact ? type : ConcreteFor(type);
        if (concrete == null)
        {
            return null;
        }

        if (depth > MaxDepth)
        {
            return Keep;
        }

        var target = Activator.CreateInstance(concrete)!;
        var index = 0;
        foreach (var (member, memberType) in Members(concrete))
        {
            index++;
            var op = member.GetCustomAttribute<MathematicalOperationAttribute>(inherit: true)?.OpType;
            if (ValueFor(memberType, op, mode, depth, index) is var value && value != Keep)
            {
                Set(target, member, value);
            }
        }

        return target;
    }

    private static object? ValueFor(Type type, MathematicalOperationType? op, FillMode mode, int depth, int index)
    {
        if (type == typeof(int))
        {
            return mode == FillMode.Receiver ? int.MaxValue - index : 100 + index;
        }

        if (type == typeof(bool))
        {
            return true;
        }

        if (type == typeof(float))
        {
            return 0.5f + index;
        }

        if (type == typeof(string))
        {
            return (mode == FillMode.Receiver ? "r" : "d") + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            var last = values.GetValue(values.Length - 1)!;
            // A flag set of the receiver stays empty, so that taking the delta's bits out again restores it.
            return op == MathematicalOperationType.Or && mode == FillMode.Receiver ? Enum.ToObject(type, 0) : last;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            for (var i = 0; i < 2; i++)
            {
                var item = element.IsValueType ? Activator.CreateInstance(element) : Fill(element, mode, depth + 1);
                if (item == Keep)
                {
                    break;
                }

                list.Add(item);
            }

            return list;
        }

        return type.IsClass ? Fill(type, mode, depth + 1) : Activator.CreateInstance(type);
    }

    private static Type? ConcreteFor(Type type)
    {
        // A member whose class has derived definition classes gets the first of them, so polymorphic
        // members hold a derived object as authored data does.
        var derived = DefinitionJson.DefinitionTypes.FirstOrDefault(t => t != type && type.IsAssignableFrom(t));
        if (derived != null)
        {
            return derived;
        }

        return !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null ? type : null;
    }

    private static void Set(object target, MemberInfo member, object? value)
    {
        if (member is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)member).SetValue(target, value);
        }
    }
}
