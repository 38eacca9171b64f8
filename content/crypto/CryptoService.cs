using System.Buffers;
using System.Numerics;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;

namespace nLoom.Core.Crypto;

/// <summary>The transform numbers stored in package block flags.</summary>
public enum CryptoType
{
    Plain = 0,
    Xor = 1,
}

/// <summary>
/// A keyed byte transform whose encryption and decryption are the same operation. <c>keyLength</c> is the number
/// of leading key bytes in use, 1 to the key's length.
/// </summary>
public interface ICryptoService : IBaseObject
{
    void Encrypt(byte[] input, byte[] output, byte[] key, int keyLength);

    void Decrypt(byte[] input, byte[] output, byte[] key, int keyLength);

    void Encrypt(Stream input, Stream output, byte[] key, int keyLength);

    void Decrypt(Stream input, Stream output, byte[] key, int keyLength);
}

/// <summary>
/// Base of the transforms. A service is taken from its class's pool by <see cref="CreateCryptoService"/> for one
/// operation and handed back by <see cref="DestroyCryptoService"/>; services hold no state.
/// </summary>
public abstract class CryptoService : BaseObject, ICryptoService
{
    public static ICryptoService CreateCryptoService(CryptoType type)
    {
        CryptoService service = type switch
        {
            CryptoType.Xor => ObjectPool<XorCryptoService>.Shared.Get(),
            CryptoType.Plain => ObjectPool<PlainCryptoService>.Shared.Get(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown crypto type."),
        };
        service.Create();
        return service;
    }

    public static void DestroyCryptoService(ICryptoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        service.Destroy();
        switch (service)
        {
            case PlainCryptoService plain:
                ObjectPool<PlainCryptoService>.Shared.Return(plain);
                break;
            case XorCryptoService xor:
                ObjectPool<XorCryptoService>.Shared.Return(xor);
                break;
            default:
                throw new ArgumentOutOfRangeException(service.GetType().FullName);
        }
    }

    public abstract void Encrypt(byte[] input, byte[] output, byte[] key, int keyLength);

    public abstract void Decrypt(byte[] input, byte[] output, byte[] key, int keyLength);

    public abstract void Encrypt(Stream input, Stream output, byte[] key, int keyLength);

    public abstract void Decrypt(Stream input, Stream output, byte[] key, int keyLength);

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
    }

    private protected static void CheckArrays(byte[] input, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        if (output.Length < input.Length)
        {
            throw new ArgumentException("The output is shorter than the input.", nameof(output));
        }
    }
}

/// <summary>A plain copy; the key is ignored.</summary>
public class PlainCryptoService : CryptoService
{
    /// <summary>Copies the input to the start of the output; bytes after the input's length stay untouched.</summary>
    public override void Encrypt(byte[] input, byte[] output, byte[] key, int keyLength)
    {
        CheckArrays(input, output);
        input.CopyTo(output, 0);
    }

    public override void Decrypt(byte[] input, byte[] output, byte[] key, int keyLength) => Encrypt(input, output, key, keyLength);

    /// <summary>Copies the input from its position to its end into the output at its position.</summary>
    public override void Encrypt(Stream input, Stream output, byte[] key, int keyLength) => input.CopyTo(output);

    public override void Decrypt(Stream input, Stream output, byte[] key, int keyLength) => input.CopyTo(output);
}

/// <summary>
/// Repeating-key XOR: byte i of the data meets key byte i mod keyLength, counted from the first byte processed.
/// With an 8-byte key taken little-endian from a 64-bit value, byte 0 meets the value's least significant byte.
/// </summary>
public class XorCryptoService : CryptoService
{
    private const int ChunkSize = 81920;

    public override void Encrypt(byte[] input, byte[] output, byte[] key, int keyLength)
    {
        CheckArrays(input, output);
        Transform(input, output, CheckKey(key, keyLength), 0);
    }

    public override void Decrypt(byte[] input, byte[] output, byte[] key, int keyLength) => Encrypt(input, output, key, keyLength);

    /// <summary>
    /// Transforms the input from its position to its end. The key index starts at the first byte read, so callers
    /// hand over streams positioned at their start.
    /// </summary>
    public override void Encrypt(Stream input, Stream output, byte[] key, int keyLength)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ReadOnlySpan<byte> keySpan = CheckKey(key, keyLength);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long index = 0;
            int read;
            while ((read = input.Read(buffer, 0, ChunkSize)) > 0)
            {
                Span<byte> chunk = buffer.AsSpan(0, read);
                Transform(chunk, chunk, keySpan, (int)(index % keySpan.Length));
                output.Write(chunk);
                index += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override void Decrypt(Stream input, Stream output, byte[] key, int keyLength) => Encrypt(input, output, key, keyLength);

    private static ReadOnlySpan<byte> CheckKey(byte[] key, int keyLength)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfLessThan(keyLength, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(keyLength, key.Length);
        return key.AsSpan(0, keyLength);
    }

    /// <summary>
    /// XORs <paramref name="source"/> into <paramref name="target"/> (which may be the same memory) with the key
    /// starting at key index <paramref name="phase"/>. The key is laid out repeatedly over one vector's width plus
    /// a key length, so every vector of data meets the matching window of that pattern.
    /// </summary>
    private static void Transform(ReadOnlySpan<byte> source, Span<byte> target, ReadOnlySpan<byte> key, int phase)
    {
        int i = 0;
        int width = Vector<byte>.Count;
        if (Vector.IsHardwareAccelerated && source.Length >= width && key.Length <= width)
        {
            Span<byte> pattern = stackalloc byte[width * 3];
            for (int p = 0; p < pattern.Length; p++)
            {
                pattern[p] = key[(phase + p) % key.Length];
            }

            // A step of one vector moves the key phase by width mod keyLength; the pattern offset follows it.
            int shift = width % key.Length;
            int offset = 0;
            for (; i <= source.Length - width; i += width)
            {
                var data = new Vector<byte>(source[i..]);
                var mask = new Vector<byte>(pattern[offset..]);
                (data ^ mask).CopyTo(target[i..]);
                offset = (offset + shift) % key.Length;
            }
        }

        for (; i < source.Length; i++)
        {
            target[i] = (byte)(source[i] ^ key[(phase + i) % key.Length]);
        }
    }
}
