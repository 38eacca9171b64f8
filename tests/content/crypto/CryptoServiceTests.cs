/*
 * Checks the XOR and plain crypto services through the factory that creates and destroys them.
 * XorArray drives the array form of Encrypt and XorStream the stream form of Decrypt, so comparing
 * their results covers both directions and both forms at once. Each helper creates its own service
 * and hands it back to the factory, so no state passes from one call to the next. TrickleStream
 * supplies short reads, which show whether the key position survives from one read to the next.
 */
using nLoom.Core.Crypto;

namespace nLoom.Core.Content.Tests.Crypto;

public class CryptoServiceTests
{
    /// <summary>
    /// On a little-endian machine this gives the bytes 1 to 8 in rising order, so an output byte
    /// over zero input tells which key byte was used.
    /// </summary>
    private static readonly byte[] Key = BitConverter.GetBytes(0x0807060504030201L);

    private static byte[] XorArray(byte[] input, byte[] key, int keyLength)
    {
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Xor);
        var output = new byte[input.Length];
        service.Encrypt(input, output, key, keyLength);
        CryptoService.DestroyCryptoService(service);
        return output;
    }

    private static byte[] XorStream(Stream input, byte[] key, int keyLength)
    {
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Xor);
        var output = new MemoryStream();
        service.Decrypt(input, output, key, keyLength);
        CryptoService.DestroyCryptoService(service);
        return output.ToArray();
    }

    [Fact]
    public void Xor_with_an_eight_byte_key_starts_each_round_at_its_low_byte()
    {
        // XOR with zero leaves the key itself in the output. Index 8 wraps to key byte 0, and
        // index 19 uses key byte 19 % 8 = 3, which is 0x04.
        byte[] output = XorArray(new byte[20], Key, 8);
        Assert.Equal(0x01, output[0]);
        Assert.Equal(0x08, output[7]);
        Assert.Equal(0x01, output[8]);
        Assert.Equal(0x04, output[19]);

        Assert.Equal([0x01 ^ 0xFF, 0x02, 0x03, 0x04, 0x05], XorArray([0xFF, 0, 0, 0, 0], Key, 8));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(40)]
    public void Xor_is_its_own_inverse_and_array_and_stream_agree(int keyLength)
    {
        byte[] key = TestData.Random(keyLength, seed: keyLength);
        // The length is no multiple of 3, 8, 13 or 40, so for those keys the data ends partway
        // through a round of the key.
        byte[] input = TestData.Random(200_003, seed: 7);
        // Computes the result independently of the service, with the key index taken from the
        // absolute position in the input.
        byte[] expected = input.Select((b, i) => (byte)(b ^ key[i % keyLength])).ToArray();

        byte[] array = XorArray(input, key, keyLength);
        Assert.Equal(expected, array);
        Assert.Equal(input, XorArray(array, key, keyLength));
        Assert.Equal(expected, XorStream(new MemoryStream(input), key, keyLength));
        // A source that hands out odd-sized pieces keeps the key index running across them.
        Assert.Equal(expected, XorStream(new TrickleStream(input, 77), key, keyLength));
    }

    [Fact]
    public void Xor_works_in_place_and_refuses_a_short_output_or_a_bad_key_length()
    {
        byte[] data = TestData.Random(100);
        // Must be computed before the in-place call below, which overwrites data.
        byte[] expected = XorArray(data, Key, 8);
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Xor);
        service.Encrypt(data, data, Key, 8);
        Assert.Equal(expected, data);
        Assert.Throws<ArgumentException>(() => service.Encrypt(new byte[3], new byte[2], Key, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => service.Encrypt(new byte[3], new byte[3], Key, 0));
        // The key has 8 bytes, so a length of 9 would reach past its end; 0 would leave no key
        // byte to use.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.Encrypt(new byte[3], new byte[3], Key, 9));
        CryptoService.DestroyCryptoService(service);
    }

    [Fact]
    public void Plain_copies_and_leaves_the_rest_of_the_output_alone()
    {
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Plain);
        byte[] output = [9, 9, 9, 9];
        // Two input bytes change two output bytes; the remaining nines show that a longer output
        // is neither cleared nor filled.
        service.Encrypt([1, 2], output, Key, 8);
        Assert.Equal([1, 2, 9, 9], output);

        var target = new MemoryStream();
        service.Decrypt(new MemoryStream([]), target, Key, 8);
        Assert.Equal(0, target.Length);
        // Reading starts at the source's current position, so the 5 is left out. The target is
        // still empty from the call before, so it holds just 6 and 7.
        service.Decrypt(new MemoryStream([5, 6, 7]) { Position = 1 }, target, Key, 8);
        Assert.Equal([6, 7], target.ToArray());
        CryptoService.DestroyCryptoService(service);

        Assert.Empty(XorStream(new MemoryStream(), Key, 8));
    }

    [Fact]
    public void The_factory_refuses_unknown_types_and_foreign_services()
    {
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => CryptoService.CreateCryptoService((CryptoType)2)).ParamName);
        // Here ParamName is expected to carry the full type name of the refused service, unlike
        // the argument name in the check above.
        Assert.Equal(typeof(ForeignCrypto).FullName,
            Assert.Throws<ArgumentOutOfRangeException>(() => CryptoService.DestroyCryptoService(new ForeignCrypto())).ParamName);
    }

    /// <summary>
    /// A service the factory did not make. Its crypto methods throw another exception type, which
    /// Assert.Throws would not accept, so the refusal has to come from the factory itself.
    /// </summary>
    private sealed class ForeignCrypto : ICryptoService
    {
        public void Create()
        {
        }

        public void Destroy()
        {
        }

        public void Encrypt(byte[] input, byte[] output, byte[] key, int keyLength) => throw new NotSupportedException();

        public void Decrypt(byte[] input, byte[] output, byte[] key, int keyLength) => throw new NotSupportedException();

        public void Encrypt(Stream input, Stream output, byte[] key, int keyLength) => throw new NotSupportedException();

        public void Decrypt(Stream input, Stream output, byte[] key, int keyLength) => throw new NotSupportedException();
    }
}

/// <summary>A read-only stream that returns at most a fixed number of bytes per read.</summary>
public sealed class TrickleStream(byte[] data, int piece) : MemoryStream(data, writable: false)
{
    /// <summary>
    /// Both Read overloads are capped, so the limit holds whichever one the consumer calls. With
    /// pieces of 77 and a key of 8, the second read starts at key index 77 % 8 = 5, and restarting
    /// at 0 would give wrong bytes.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));

    public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, piece)]);
}
