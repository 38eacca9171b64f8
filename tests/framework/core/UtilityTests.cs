/*
 * Checks the core helpers for hex, text encoding, stream copying, enum lookup, digests, time and
 * content paths against fixed expected values. The tests share no state, so they can run in any
 * order. Signed and TrickleStream are their special inputs: an enum with a negative member, and a
 * stream that makes a reader loop. The digest test also writes a temporary file, which it removes
 * in a finally block before checking the missing-file case.
 */
using System.Text;
using nLoom.Core.Extensions;
using nLoom.Core.Utils;

namespace nLoom.Core.Tests;

/// <summary>
/// .NET orders enum values by their unsigned bit pattern, so Neg sorts after Two although it is
/// declared first. EnumLookups depends on this order.
/// </summary>
public enum Signed
{
    Neg = -1,
    Zero = 0,
    One = 1,
    Two = 2,
}

/// <summary>A stream that hands out at most three bytes per read, like a network or compressed stream.</summary>
public sealed class TrickleStream : MemoryStream
{
    public TrickleStream(byte[] data)
        : base(data)
    {
    }

    /// <summary>
    /// Capping count at 3 means that ten bytes arrive as 3, 3, 3 and 1, so a copy that trusts one
    /// read to fill its buffer comes up short.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));

    /// <summary>
    /// The span overload has the same cap, so the short reads do not depend on which overload the
    /// copy calls.
    /// </summary>
    public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 3)]);
}

public class UtilityTests
{
    [Fact]
    public void HexConversions()
    {
        byte[] bytes = { 0, 10, 255 };
        Assert.Equal("000AFF", bytes.ToHex());
        Assert.Equal("000aff", bytes.ToHex("x2"));
        // The arguments are offset and count: two bytes from index 1, which skips the leading 00.
        Assert.Equal("0AFF", bytes.ToHex(1, 2));
        Assert.Equal(string.Empty, bytes.ToHex(1, 0));
        Assert.Equal("0A", ((byte)10).ToHex());
        Assert.Equal(new byte[] { 10, 255 }, "0aFF".HexToBytes());
        Assert.Empty(string.Empty.HexToBytes());
        Assert.Equal("The binary key cannot have an odd number of digits: abc", Assert.Throws<ArgumentException>(() => "abc".HexToBytes()).Message);
        // Two characters pass the check for an even length, so the failure comes from the digits
        // themselves and has another exception type.
        Assert.Throws<FormatException>(() => "zz".HexToBytes());
    }

    [Fact]
    public void TextEncodings()
    {
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, "é".ToUtf8ByteArray());
        Assert.Equal("é", "é".ToByteArray().ToStr());
        // Start 1 and length 1 select the byte 98, which is "b".
        Assert.Equal("b", new byte[] { 97, 98 }.Utf8ToStr(1, 1));
    }

    [Fact]
    public void BufferedCopyReadsAcrossShortReads()
    {
        byte[] data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        var target = new MemoryStream();
        new TrickleStream(data).BufferedCopyTo(target, 10);
        Assert.Equal(data, target.ToArray());

        // The source ends after 10 of the 11 bytes asked for. The copy must throw then instead of
        // returning a short result, and the message gives the count really read.
        var error = Assert.Throws<InvalidDataException>(() => new TrickleStream(data).BufferedCopyTo(new MemoryStream(), 11));
        Assert.Equal("size expected: 11, got: 10", error.Message);
    }

    [Fact]
    public void EnumLookups()
    {
        Assert.Equal(Signed.Two, EnumUtils.FromString<Signed>("Two"));
        Assert.Equal("No enum value defined in type: Signed, two", Assert.Throws<InvalidOperationException>(() => EnumUtils.FromString<Signed>("two")).Message);
        // Enum.Parse would accept the numeric text "1"; this lookup takes names only.
        Assert.Throws<InvalidOperationException>(() => EnumUtils.FromString(typeof(Signed), "1"));
        // The position among the ordered values 0, 1, 2, -1 is returned, so -1 gives 3, and the
        // undefined 7 gives -1.
        Assert.Equal(new[] { 0, 1, 2, 3, -1 }, new[] { 0, 1, 2, -1, 7 }.Select(EnumUtils.EnumIndex<Signed>));
    }

    [Fact]
    public void Digests()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MessageDigestUtils.MD5(Array.Empty<byte>()));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MessageDigestUtils.MD5(new MemoryStream(Encoding.ASCII.GetBytes("abc"))));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", MessageDigestUtils.SHA256(Encoding.ASCII.GetBytes("abc")));
        Assert.StartsWith("ddaf35a193617aba", MessageDigestUtils.SHA512(Encoding.ASCII.GetBytes("abc")));
        Assert.Equal(64, MessageDigestUtils.SHA512b(Array.Empty<byte>()).Length);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MessageDigestUtils.FileMD5(path));
        }
        finally
        {
            File.Delete(path);
        }

        // The finally block has deleted the file, so the same path now serves as a missing one.
        Assert.Throws<FileNotFoundException>(() => MessageDigestUtils.FileMD5(path));
    }

    [Fact]
    public void TimeUnitsAgree()
    {
        double seconds = TimeUtils.CurrentTimeInSeconds();
        double milliseconds = TimeUtils.CurrentTimeInMilliSeconds();
        // Seconds are read first, so the milliseconds cannot lag behind them. The upper bound
        // leaves room for seconds cut to a whole number.
        Assert.InRange(milliseconds - seconds * 1000, 0, 1000);
        Assert.Equal(DateTimeKind.Utc, TimeUtils.UnixEpoch.Kind);
    }

    /// <summary>
    /// Dots count only when they form a whole segment: "..b" and "c..d" pass. A ".." segment is
    /// refused with either slash, even in "a\..\x.ab", which would resolve to a path inside.
    /// </summary>
    [Theory]
    [InlineData("Levels/level1.json", true)]
    [InlineData("a/..b/c..d", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("C:/data/x.ab", false)]
    [InlineData("../x.ab", false)]
    [InlineData("a/../../x.ab", false)]
    [InlineData("a\\..\\x.ab", false)]
    public void ContentPathsKeepPathsInsideTheContentFolders(string? path, bool confined)
    {
        Assert.Equal(confined, ContentPaths.IsConfined(path));
        if (confined)
        {
            // An accepted path comes back unchanged, except that null becomes an empty string.
            Assert.Equal(path ?? string.Empty, ContentPaths.EnsureConfined(path));
        }
        else
        {
            Assert.Equal("Content path must be relative and stay inside the content folders: " + path + " (Parameter 'path')",
                Assert.Throws<ArgumentException>(() => ContentPaths.EnsureConfined(path)).Message);
        }
    }
}
