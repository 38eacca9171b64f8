using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using SharpCompress.Compressors.LZMA;

namespace nLoom.Core.Compress.Services.LZMA;

public class LZMACompressOptions : CompressServiceOptions
{
    /// <summary>The encoder's number of fast bytes (its nice match length).</summary>
    public enum LZMASpeed
    {
        Fastest = 5,
        VeryFast = 8,
        Fast = 16,
        Medium = 32,
        Slow = 64,
        VerySlow = 128,
    }

    /// <summary>The only dictionary sizes, in bytes, that the service encodes or decodes.</summary>
    public enum LZMADictionarySize
    {
        VerySmall = 65536,
        Small = 1048576,
        Medium = 4194304,
        Large = 8388608,
        Larger = 16777216,
        VeryLarge = 67108864,
    }

    public LZMASpeed Speed;

    public LZMADictionarySize DictionarySize;
}

/// <summary>
/// LZMA1 in the classic 13-byte framing: a properties byte (lc 3, lp 0, pb 2), the dictionary size and the
/// uncompressed size, little-endian, then LZMA data that ends with an end marker (match finder BT4, normal parse).
/// </summary>
public class LZMACompressService : CompressService
{
    private const int PropertiesSize = 5;
    private const int PositionStateBits = 2;
    private const int LiteralContextBits = 3;
    private const int LiteralPositionBits = 0;
    private const byte PropertiesByte = (PositionStateBits * 5 + LiteralPositionBits) * 9 + LiteralContextBits;
    private const long UnknownSize = -1;

    /// <summary>Dictionary 1 MiB, 32 fast bytes: what a service created without options uses.</summary>
    public static readonly LZMACompressOptions DefaultOptions = new()
    {
        DictionarySize = LZMACompressOptions.LZMADictionarySize.Small,
        Speed = LZMACompressOptions.LZMASpeed.Medium,
    };

    /// <summary>
    /// Idle decoders per dictionary size. A decoder keeps its window between uses, so each size allocates one
    /// window per concurrent use. The map is filled once and only read afterwards.
    /// </summary>
    internal static readonly IReadOnlyDictionary<uint, ConcurrentQueue<Decoder>> DecoderCache =
        Enum.GetValues<LZMACompressOptions.LZMADictionarySize>().ToDictionary(size => (uint)size, _ => new ConcurrentQueue<Decoder>());

    // The library's encoder settings are immutable, so one instance serves every encoder of that pair.
    private static readonly ConcurrentDictionary<(int Dictionary, int FastBytes), LzmaEncoderProperties> EncoderProperties = new();

    protected override void OnCreate(CompressServiceOptions? options) => base.OnCreate(options ?? DefaultOptions);

    /// <summary>
    /// Writes the 13-byte header and the encoded rest of the input. The size field holds the bytes from the
    /// input's position to its end, or -1 (unknown) for an input that cannot tell its length. The library's
    /// stream encoder offers no reuse, so each call builds its own encoder.
    /// </summary>
    public override void Compress(Stream input, Stream output, Action<long, long>? onProgress)
    {
        var options = (LZMACompressOptions?)Options ?? DefaultOptions;
        int dictionarySize = (int)options.DictionarySize;
        if (!DecoderCache.ContainsKey((uint)dictionarySize))
        {
            throw new NotSupportedException("Dictionary size not support: " + options.DictionarySize);
        }

        Span<byte> header = stackalloc byte[PropertiesSize + sizeof(long)];
        header[0] = PropertiesByte;
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], dictionarySize);
        BinaryPrimitives.WriteInt64LittleEndian(header[PropertiesSize..], input.CanSeek ? input.Length - input.Position : UnknownSize);
        output.Write(header);

        LzmaEncoderProperties properties = EncoderProperties.GetOrAdd((dictionarySize, (int)options.Speed),
            key => new LzmaEncoderProperties(eos: true, key.Dictionary, key.FastBytes));
        var counter = new CountingStream(output);
        using LzmaStream encoder = LzmaStream.Create(properties, false, counter);
        if (onProgress == null)
        {
            CopyToEncoder(input, encoder);
            return;
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            long consumed = 0;
            int read;
            while ((read = input.Read(buffer, 0, CopyBufferSize)) > 0)
            {
                encoder.Write(buffer, 0, read);
                consumed += read;
                onProgress(consumed, counter.Count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads the 13-byte header and decodes the data after it. A size announced beyond <see cref="CompressService.OutputLimit"/>
    /// fails before decoding; data that ends short of its announced size fails after it.
    /// </summary>
    public override void Decompress(Stream input, Stream output, Action<long, long>? onProgress)
    {
        Span<byte> properties = stackalloc byte[PropertiesSize];
        if (input.ReadAtLeast(properties, PropertiesSize, throwOnEndOfStream: false) < PropertiesSize)
        {
            throw new InvalidDataException("input .lzma is too short");
        }

        uint dictionarySize = BinaryPrimitives.ReadUInt32LittleEndian(properties[1..]);
        if (!DecoderCache.TryGetValue(dictionarySize, out ConcurrentQueue<Decoder>? decoders))
        {
            throw new NotSupportedException("Dictionary size not support: " + dictionarySize.ToString(CultureInfo.InvariantCulture));
        }

        long size = ReadSize(input);
        long limit = OutputLimit;
        if (size > limit)
        {
            throw OutputLimitExceeded(limit);
        }

        // With the size unknown the decoder stops at its end marker; one byte beyond the limit is room enough
        // to tell that the data wants more.
        long decodeSize = size != UnknownSize ? size : limit == long.MaxValue ? UnknownSize : limit + 1;
        long inputSize = input.CanSeek ? input.Length - input.Position : UnknownSize;
        if (!decoders.TryDequeue(out Decoder? decoder))
        {
            decoder = new Decoder();
        }

        decoder.SetDecoderProperties(properties.ToArray());
        // The byte past the limit fails as the decoder writes it, so it never reaches the output.
        var counter = new CountingStream(output, limit);
        decoder.Code(input, counter, inputSize, decodeSize, null);
        decoders.Enqueue(decoder);
        if (size != UnknownSize && counter.Count != size)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "LZMA data ended after {0} of {1} bytes.", counter.Count, size));
        }
    }

    /// <summary>The 8-byte uncompressed size, least significant byte first; all ones means unknown.</summary>
    private static long ReadSize(Stream input)
    {
        long size = 0;
        for (int i = 0; i < sizeof(long); i++)
        {
            int value = input.ReadByte();
            if (value < 0)
            {
                throw new InvalidDataException("Can't Read 1");
            }

            size |= (long)value << (8 * i);
        }

        if (size < UnknownSize)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Invalid LZMA size: {0}", (ulong)size));
        }

        return size;
    }
}
