/*
 * Holds the typed entry points to ObjectCopy, a deep comparison of two object graphs, and a walk
 * over arrays of any rank. DeepCompare makes one GraphComparison per call, whose Compare recurses
 * into fields and elements while it extends a path and notes the pairs of objects already met.
 * ForEach drives ArrayTraverse, and ObjectCopy uses it to copy array elements. Copying and
 * comparing both rely on IsPrimitive, so a change to it alters both.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using nLoom.Core.Base;

namespace nLoom.Core.Extensions;

/// <summary>Compares two values of one member; true when they are equal.</summary>
public delegate bool MemberComparer(object? original, object? target);

public static class ObjectExtensions
{
    /// <summary>Strings and the platform's primitive value types; structures, enumerations and decimals are not.</summary>
    public static bool IsPrimitive(Type type)
    {
        return type == typeof(string) || (type.IsValueType && type.IsPrimitive);
    }

    public static T? DeepCopy<T>(this T? original) => (T?)ObjectCopy.DeepCopy(original);

    /// <summary>
    /// The target is the one read from; the original is written to and returned.
    /// </summary>
    public static T DeepCopyFrom<T>(this T original, T target) where T : notnull => (T)ObjectCopy.DeepCopyFrom(original, target);

    public static bool DeepCompare<T>(T original, T target) => DeepCompare(original, target, null, null);

    public static bool DeepCompare<T>(T original, T target, Func<Type, MemberComparer?>? comparerFactory) =>
        DeepCompare(original, target, comparerFactory, null);

    public static bool DeepCompare<T>(T original, T target, List<string>? differences) =>
        DeepCompare(original, target, null, differences);

    /// <summary>
    /// Member-by-member comparison of two graphs: primitive values and strings by value, arrays and other
    /// collections element by element, other objects field by field (delegates are ignored). A custom comparer
    /// from <paramref name="comparerFactory"/> decides for the types it covers. Each difference found is added to
    /// <paramref name="differences"/> as the path of the member, a colon, and the two values.
    /// </summary>
    public static bool DeepCompare<T>(T original, T target, Func<Type, MemberComparer?>? comparerFactory, List<string>? differences)
    {
        var comparison = new GraphComparison(comparerFactory, differences);
        return comparison.Compare(original, target, "$");
    }

    private sealed class GraphComparison
    {
        private readonly Func<Type, MemberComparer?>? _comparerFactory;
        private readonly List<string>? _differences;
        private readonly HashSet<(object, object)> _visited = new(new PairComparer());

        public GraphComparison(Func<Type, MemberComparer?>? comparerFactory, List<string>? differences)
        {
            _comparerFactory = comparerFactory;
            _differences = differences;
        }

        public bool Compare(object? a, object? b, string path)
        {
            if (ReferenceEquals(a, b))
            {
                return true;
            }

            if (a == null || b == null || a.GetType() != b.GetType())
            {
                return Differ(path, a, b);
            }

            Type type = a.GetType();
            // Asked before the built-in rules, so a custom comparer can take over even strings and
            // numbers. It is not asked when both sides are the same object, one is null or the
            // types differ, since those cases are settled above.
            MemberComparer? custom = _comparerFactory?.Invoke(type);
            if (custom != null)
            {
                return custom(a, b) || Differ(path, a, b);
            }

            if (IsPrimitive(type) || type.IsEnum || type == typeof(decimal))
            {
                // Equals compares the boxed values by content and, unlike the == operator, takes
                // NaN as equal to NaN.
                return a.Equals(b) || Differ(path, a, b);
            }

            // A pair met before counts as equal here, which ends cycles; its differences are
            // reported where it was first met. Structures are left out because reading a field
            // boxes them anew, so the same pair of boxes would not come up again.
            if (a is Delegate || (!type.IsValueType && !_visited.Add((a, b))))
            {
                return true;
            }

            if (a is IEnumerable sequenceA && a is not string)
            {
                // A collection is judged by its elements alone, so the spare capacity of a list,
                // for example, makes no difference.
                return CompareSequences(sequenceA, (IEnumerable)b, path);
            }

            bool equal = true;
            // The private fields of a base class are not reported for the derived type, so each
            // level is asked for just the fields it declares. This also keeps an inherited field
            // from being compared twice.
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The &= operator evaluates the comparison even when equal is already false,
                    // so one difference does not keep later ones out of the list.
                    equal &= Compare(field.GetValue(a), field.GetValue(b), path + "." + field.Name);
                }
            }

            return equal;
        }

        private bool CompareSequences(IEnumerable a, IEnumerable b, string path)
        {
#pragma warning disable RS0030 // deep compare, a test and tool helper the battle never calls
            var listA = a.Cast<object?>().ToList();
#pragma warning restore RS0030
#pragma warning disable RS0030 // deep compare, a test and tool helper the battle never calls
            var listB = b.Cast<object?>().ToList();
#pragma warning restore RS0030
            // Unequal lengths give a single difference, and no elements are compared. Lists of 3
            // and 5 at $.Items add "$.Items.Count: 3 != 5".
            if (listA.Count != listB.Count)
            {
                return Differ(path + ".Count", listA.Count, listB.Count);
            }

            bool equal = true;
            for (int i = 0; i < listA.Count; i++)
            {
                equal &= Compare(listA[i], listB[i], path + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            }

            return equal;
        }

        /// <summary>
        /// Returns false in each case, so that callers can write it after an or and pass the result
        /// straight on.
        /// </summary>
        private bool Differ(string path, object? a, object? b)
        {
            _differences?.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} != {2}", path, a ?? "null", b ?? "null"));
            return false;
        }
    }

    /// <summary>
    /// Compares both objects of a pair by identity and in order, so a against b is a different pair
    /// from b against a.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

#pragma warning disable RS0030 // visited pairs of the deep compare: looked up only, never enumerated
        public int GetHashCode((object, object) obj) => HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Item1), RuntimeHelpers.GetHashCode(obj.Item2));
#pragma warning restore RS0030
    }
}

/// <summary>Walks every element of an array of any rank, first dimension fastest.</summary>
public static class ArrayExtensions
{
    public static void ForEach(this Array array, Action<Array, int[]> action)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(action);
        // The loop below calls the action before its first step, and an empty array has no element
        // at the starting position.
        if (array.Length == 0)
        {
            return;
        }

        var walker = new ArrayTraverse(array);
        do
        {
            // The same Position array is handed over each time and changed in place by Step, so an
            // action that keeps the indices has to copy them.
            action(array, walker.Position);
        }
        while (walker.Step());
    }
}

internal sealed class ArrayTraverse
{
    /// <summary>
    /// The highest index of each dimension, which is its length less one.
    /// </summary>
    private readonly int[] _maxLengths;
    public readonly int[] Position;

    public ArrayTraverse(Array array)
    {
        _maxLengths = new int[array.Rank];
        for (int i = 0; i < array.Rank; i++)
        {
            _maxLengths[i] = array.GetLength(i) - 1;
        }

        Position = new int[array.Rank];
    }

    /// <summary>
    /// Works like an odometer whose first digit turns fastest. In a 2 by 3 array the highest
    /// indices are 1 and 2. From [1,0] the first dimension is full, so the second rises and the
    /// first returns to zero, giving [0,1]. At [1,2] no dimension can rise, and false ends the
    /// walk.
    /// </summary>
    public bool Step()
    {
        for (int i = 0; i < Position.Length; i++)
        {
            if (Position[i] < _maxLengths[i])
            {
                Position[i]++;
                for (int j = 0; j < i; j++)
                {
                    Position[j] = 0;
                }

                return true;
            }
        }

        return false;
    }
}
