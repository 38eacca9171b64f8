/*
 * Converts between bytes and text, and copies a fixed number of bytes from one stream to another.
 * The ToHex overloads for arrays end in one private method, and HexToBytes reverses their default
 * two-digit form. Text conversions come in two sets, one using the platform's default encoding and
 * one fixed to UTF-8.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using nLoom.Core.ObjectPools.Builtin;

namespace nLoom.Core.Extensions;

public static class ByteExtension
{
    /// <summary>
    /// Gives two upper-case digits with a leading zero where needed: 10 becomes 0A.
    /// </summary>
    public static string ToHex(this byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

    public static string ToHex(this byte[] bytes) => ToHex(bytes, "X2", 0, bytes.Length);

    public static string ToHex(this byte[] bytes, string format) => ToHex(bytes, format, 0, bytes.Length);

    public static string ToHex(this byte[] bytes, int offset, int count) => ToHex(bytes, "X2", offset, count);

    private static string ToHex(byte[] bytes, string format, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        StringBuilder builder = StringBuilderPool.Shared.Get();
        try
        {
            // An index outside the array throws from the array access, and a count of zero gives
            // an empty string.
            for (int i = offset; i < offset + count; i++)
            {
                builder.Append(bytes[i].ToString(format, CultureInfo.InvariantCulture));
            }

            return builder.ToString();
        }
        finally
        {
            // Runs after ToString has made the result, so reusing the builder cannot alter it. It
            // also runs when a bad index or format throws.
            StringBuilderPool.Shared.Return(builder);
        }
    }

    /// <summary>Decodes with the platform's default text encoding (UTF-8 on this runtime).</summary>
    public static string ToStr(this byte[] bytes) => Encoding.Default.GetString(bytes);

    public static string ToStr(this byte[] bytes, int index, int count) => Encoding.Default.GetString(bytes, index, count);

    public static string Utf8ToStr(this byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string Utf8ToStr(this byte[] bytes, int index, int count) => Encoding.UTF8.GetString(bytes, index, count);
}

public static class StringExtension
{
    /// <summary>
    /// Uses the same encoding as ToStr, so those two belong together, as ToUtf8ByteArray and
    /// Utf8ToStr do.
    /// </summary>
    public static byte[] ToByteArray(this string str) => Encoding.Default.GetBytes(str);

    public static IEnumerable<byte> ToBytes(this string str) => ToByteArray(str);

    public static byte[] ToUtf8ByteArray(this string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>Two hexadecimal digits per byte, either case; an odd number of digits is an argument error.</summary>
    public static byte[] HexToBytes(this string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        if (hexString.Length % 2 != 0)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "The binary key cannot have an odd number of digits: {0}", hexString));
        }

        // One byte per pair of digits: 0aFF has four, so the result holds 10 from 0a and 255 from
        // FF. An empty string gives an empty array, and a letter such as G throws a
        // FormatException.
        var result = new byte[hexString.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = byte.Parse(hexString.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }

        return result;
    }
}

public static class StreamExtension
{
    /// <summary>
    /// Copies exactly <paramref name="size"/> bytes. Reads until that many arrived or the source ended, since a
    /// stream may deliver fewer bytes per read than asked; a source that ends early is an invalid-data error.
    /// </summary>
    public static void BufferedCopyTo(this Stream fromStream, Stream toStream, int size)
    {
        ArgumentNullException.ThrowIfNull(fromStream);
        ArgumentNullException.ThrowIfNull(toStream);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        // The rented array may be longer than asked, so the calls below limit themselves to its
        // first size bytes.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            // The end of the stream does not throw here, so that the number of bytes received can
            // go into the message below.
            int read = fromStream.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
            if (read != size)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "size expected: {0}, got: {1}", size, read));
            }

            // Reached only with the full block in hand, so a source that ends early leaves the
            // target stream unwritten.
            toStream.Write(buffer, 0, size);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
