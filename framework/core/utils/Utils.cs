/*
 * Holds stateless helpers for enum lookup, message digests and wall-clock time. The generic enum
 * methods hand over to the overloads that take a Type, which do the searching. Digest text comes
 * from hashing to bytes first and turning those into hex, and a file is hashed as a stream. Times
 * are counted from one shared UTC epoch.
 */
using nLoom.Core.Extensions;

namespace nLoom.Core.Utils;

public static class EnumUtils
{
    public static T FromString<T>(string str) where T : struct, Enum => (T)FromString(typeof(T), str);

    /// <summary>The member whose name is exactly <paramref name="str"/>; case-sensitive, names only.</summary>
    public static object FromString(Type type, string str)
    {
        // Matching against the declared names first refuses what Enum.Parse alone would accept,
        // such as "3" or "A, B"; a null text matches no name and ends in the exception.
        foreach (string name in Enum.GetNames(type))
        {
            if (string.Equals(name, str, StringComparison.Ordinal))
            {
                return Enum.Parse(type, name);
            }
        }

        throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "No enum value defined in type: {0}, {1}", type.Name, str));
    }

    public static int EnumIndex<T>(int value) where T : struct, Enum => EnumIndex(typeof(T), value);

    /// <summary>The position of <paramref name="value"/> among the values in unsigned order, or -1.</summary>
    public static int EnumIndex(Type type, int value)
    {
        Array values = Enum.GetValuesAsUnderlyingType(type);
        for (int i = 0; i < values.Length; i++)
        {
            // Compares the low 32 bits, so a uint member of 4294967295 is found by -1. With
            // members -1, 0 and 5 the order is 0, 5, -1, so -1 gives index 2; of equal values the
            // first index wins.
            if (unchecked((int)Convert.ToInt64(values.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)) == value)
            {
                return i;
            }
        }

        return -1;
    }
}

public static class MessageDigestUtils
{
    public static string MD5(byte[] data) => MD5b(data).ToHex("x2");

    public static string MD5(Stream data) => MD5b(data).ToHex("x2");

    public static byte[] MD5b(byte[] data) => System.Security.Cryptography.MD5.HashData(data);

    /// <summary>
    /// Hashes from the stream's current position to its end and leaves it open for the caller.
    /// </summary>
    public static byte[] MD5b(Stream data) => System.Security.Cryptography.MD5.HashData(data);

    public static string SHA256(byte[] data) => SHA256b(data).ToHex("x2");

    public static byte[] SHA256b(byte[] data) => System.Security.Cryptography.SHA256.HashData(data);

    public static string SHA512(byte[] data) => SHA512b(data).ToHex("x2");

    public static byte[] SHA512b(byte[] data) => System.Security.Cryptography.SHA512.HashData(data);

    public static string FileMD5(string filePath) => FileMD5b(filePath).ToHex("x2");

    public static byte[] FileMD5b(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
        return MD5b(stream);
    }
}

public static class TimeUtils
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

#pragma warning disable RS0030 // wall-clock helpers of the shell; the battle takes its time from its clock
    /// <summary>
    /// Follows the system clock, so a clock adjustment can make a later reading smaller; the
    /// fraction is kept.
    /// </summary>
    public static double CurrentTimeInMilliSeconds() => (DateTime.UtcNow - UnixEpoch).TotalMilliseconds;
#pragma warning restore RS0030

#pragma warning disable RS0030 // wall-clock helpers of the shell; the battle takes its time from its clock
    public static double CurrentTimeInSeconds() => (DateTime.UtcNow - UnixEpoch).TotalSeconds;
#pragma warning restore RS0030
}
