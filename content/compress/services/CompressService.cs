using System.Buffers;
using System.Globalization;
using nLoom.Core.Base;
using nLoom.Core.Compress.Services.LZ4;
using nLoom.Core.Compress.Services.LZMA;
using nLoom.Core.Compress.Services.Zlib;
using nLoom.Core.Compress.Services.ZStd;
using nLoom.Core.ObjectPools;

namespace nLoom.Core.Compress.Services;

/// <summary>The codec numbers stored in package block flags and in block-based container headers.</summary>
public enum CompressType
{
    Invalid = 0,
    LZMA = 1,
    LZ4 = 2,
    ZStd = 3,
    Zlib = 4,
}

/// <summary>Base of the per-codec settings.</summary>
public class CompressServiceOptions
{
}

/// <summary>
/// One stream codec. Each call reads its input from the current position to the end, writes at the output's
/// current position and leaves both streams open. <c>onProgress</c> receives (bytes consumed, bytes produced).
/// </summary>
public interface ICompressService
{
    void Compress(Stream input, Stream output);

    void Compress(Stream input, Stream output, Action<long, long>? onProgress);

    void Decompress(Stream input, Stream output);

    void Decompress(Stream input, Stream output, Action<long, long>? onProgress);
}

/// <summary>
/// Base of the four codecs. A service is taken from its class's pool for one operation by
/// <see cref="CreateCompressService"/> and handed back by <see cref="DestroyCompressService"/>.
/// </summary>
public abstract class CompressService : BaseObject<CompressServiceOptions?>, ICompressService
{
    /// <summary>The size of the buffer the streaming codecs copy through.</summary>
    public const int CopyBufferSize = 81920;

    /// <summary>The settings of the current operation; none gives the codec's defaults.</summary>
    public CompressServiceOptions? Options { get; set; }

    /// <summary>
    /// The most bytes one <see cref="Decompress(Stream, Stream)"/> may write, for callers that decode into a
    /// buffer of known size. Data that announces or produces more fails with <see cref="InvalidDataException"/>
    /// before anything past the limit is written. Unlimited after each creation.
    /// </summary>
    public long OutputLimit { get; set; } = long.MaxValue;

    /// <summary>Takes a service of the type's codec from that codec's shared pool and creates it with the options.</summary>
    public static ICompressService CreateCompressService(CompressType type, CompressServiceOptions? options = null)
    {
        CompressService service = type switch
        {
            CompressType.LZMA => ObjectPool<LZMACompressService>.Shared.Get(),
            CompressType.LZ4 => ObjectPool<LZ4CompressService>.Shared.Get(),
            CompressType.ZStd => ObjectPool<ZStdCompressService>.Shared.Get(),
            CompressType.Zlib => ObjectPool<ZlibCompressService>.Shared.Get(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown compress type."),
        };
        service.Create(options);
        return service;
    }

    /// <summary>Destroys the service and returns it to the pool of its codec.</summary>
    public static void DestroyCompressService(ICompressService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        (service as IBaseObject)?.Destroy();
        switch (service)
        {
            case LZMACompressService lzma:
                ObjectPool<LZMACompressService>.Shared.Return(lzma);
                break;
            case LZ4CompressService lz4:
                ObjectPool<LZ4CompressService>.Shared.Return(lz4);
                break;
            case ZStdCompressService zstd:
                ObjectPool<ZStdCompressService>.Shared.Return(zstd);
                break;
            case ZlibCompressService zlib:
                ObjectPool<ZlibCompressService>.Shared.Return(zlib);
                break;
            default:
                throw new ArgumentOutOfRangeException(service.GetType().FullName);
        }
    }

    public void Compress(Stream input, Stream output) => Compress(input, output, null);

    public abstract void Compress(Stream input, Stream output, Action<long, long>? onProgress);

    public void Decompress(Stream input, Stream output) => Decompress(input, output, null);

    public abstract void Decompress(Stream input, Stream output, Action<long, long>? onProgress);

    protected override void OnCreate(CompressServiceOptions? options)
    {
        Options = options;
        OutputLimit = long.MaxValue;
    }

    // The options stay referenced by the pooled instance until its next creation.
    protected override void OnDestroy()
    {
    }

    /// <summary>The options when they are of the codec's own class, else fresh defaults of that class.</summary>
    protected T OptionsOr<T>() where T : CompressServiceOptions, new() => Options as T ?? new T();

    /// <summary>
    /// Feeds the rest of <paramref name="input"/> into an encoding stream by the input's own copy loop: a memory
    /// stream hands over all its bytes in one write, which the encoders take faster than chunks of the copy buffer.
    /// </summary>
    protected static void CopyToEncoder(Stream input, Stream encoder) => input.CopyTo(encoder, CopyBufferSize);

    /// <summary>
    /// Drains a decoding stream into <paramref name="output"/>, refusing to write past <see cref="OutputLimit"/>.
    /// An output that is also a buffer writer is decoded into directly, without the copy through a buffer.
    /// </summary>
    protected void CopyFromDecoder(Stream decoder, Stream output)
    {
        long limit = OutputLimit;
        long total = 0;
        if (output is IBufferWriter<byte> writer)
        {
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                long remaining = limit - total;
                if (remaining <= 0)
                {
                    // At the limit any further byte is one too many; it is read aside, never into the output.
                    if (decoder.Read(probe) > 0)
                    {
                        throw OutputLimitExceeded(limit);
                    }

                    return;
                }

                Span<byte> span = writer.GetSpan((int)Math.Min(CopyBufferSize, remaining));
                int read = decoder.Read(span[..(int)Math.Min(span.Length, remaining)]);
                if (read == 0)
                {
                    return;
                }

                writer.Advance(read);
                total += read;
            }
        }

        // The decoder's own copy loop: the platform's inflater then takes the whole input at once instead of
        // refilling a small buffer of its own, which costs a sixth of its speed.
        decoder.CopyTo(new CountingStream(output, limit), CopyBufferSize);
    }

    protected internal static InvalidDataException OutputLimitExceeded(long limit) =>
        new(string.Format(CultureInfo.InvariantCulture, "Decompressed data exceeds the limit of {0} bytes.", limit));
}
