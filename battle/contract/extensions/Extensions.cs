using System.Globalization;
using System.Text;
using nLoom.Lockstep.Core;

namespace Battle.Com.Extensions;

/// <summary>Text forms of fixed-point values for logs and debug displays.</summary>
public static class LockstepExtension
{
    /// <summary>The exact raw values of the components, in braces.</summary>
    public static string ToRawString(this FixedVector vt) =>
        string.Format(CultureInfo.InvariantCulture, "{{x: {0}, y: {1}, z: {2}}}", vt.x.RawValue, vt.y.RawValue, vt.z.RawValue);

    public static string ToRawString(this FixedQuaternion vt) =>
        string.Format(CultureInfo.InvariantCulture, "{{x: {0}, y: {1}, z: {2}, w: {3}}}",
            vt.x.RawValue, vt.y.RawValue, vt.z.RawValue, vt.w.RawValue);

    /// <summary>The components as floats with three decimals, in parentheses.</summary>
    public static string ToStringEN3(this FixedVector vt) =>
        string.Format(CultureInfo.InvariantCulture, "({0:f3}, {1:f3}, {2:f3})", vt.x.AsFloat(), vt.y.AsFloat(), vt.z.AsFloat());

    public static string ToStringEN3(this FixedPoint value) =>
        string.Format(CultureInfo.InvariantCulture, "{0:f3}", value.AsFloat());
}

public static class StringBuilderExtension
{
    /// <summary>Appends the value only when the condition holds.</summary>
    public static StringBuilder AppendIf(this StringBuilder builder, bool condition, string value) =>
        condition ? builder.Append(value) : builder;
}

public static class HashSetExtension
{
    /// <summary>Adds every element of the sequence, in order; elements already present stay once.</summary>
    public static void AddRange<T>(this HashSet<T> hashSet, IEnumerable<T> range)
    {
        foreach (var item in range)
        {
            hashSet.Add(item);
        }
    }
}

public static class EnumerableExtension
{
    /// <summary>"[" + the elements' texts joined by "," + "]"; every element must be non-null.</summary>
    public static string ToPrettyString<T>(this IEnumerable<T> collection)
    {
        var builder = new StringBuilder("[");
        var first = true;
        foreach (var item in collection)
        {
            if (!first)
            {
                builder.Append(',');
            }

            builder.Append(Convert.ToString(item!, CultureInfo.InvariantCulture));
            first = false;
        }

        return builder.Append(']').ToString();
    }
}
