using System.IO.Compression;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;

namespace nLoom.Core.Compress.Services.LZ4
{
    public class LZ4CompressOptions : CompressServiceOptions
    {
        /// <summary>0 (fast) or 3 to 12 (high compression, 12 the maximum); levels below 3 run fast, above 12 as 12.</summary>
        public int Level = 12;
    }

    /// <summary>
    /// One LZ4 frame per call: 64 KiB linked blocks, no block or content checksum, no content size, no dictionary.
    /// </summary>
    public class LZ4CompressService : CompressService
    {
        public override void Compress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            var settings = new LZ4EncoderSettings
            {
                CompressionLevel = ToLevel(OptionsOr<LZ4CompressOptions>().Level),
                BlockSize = 64 * 1024,
                ChainBlocks = true,
                BlockChecksum = false,
                ContentChecksum = false,
                ContentLength = null,
                ExtraMemory = 0,
            };
            using LZ4EncoderStream encoder = LZ4Stream.Encode(output, settings, leaveOpen: true);
            CopyToEncoder(input, encoder);
        }

        public override void Decompress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            using LZ4DecoderStream decoder = LZ4Stream.Decode(input, new LZ4DecoderSettings(), leaveOpen: true, interactive: false);
            CopyFromDecoder(decoder, output);
        }

        private static LZ4Level ToLevel(int level) => level switch
        {
            < (int)LZ4Level.L03_HC => LZ4Level.L00_FAST,
            > (int)LZ4Level.L12_MAX => LZ4Level.L12_MAX,
            _ => (LZ4Level)level,
        };
    }
}

namespace nLoom.Core.Compress.Services.ZStd
{
    public class ZStdCompressOptions : CompressServiceOptions
    {
        public int Level = 11;
    }

    /// <summary>One Zstandard frame per call, without a dictionary.</summary>
    public class ZStdCompressService : CompressService
    {
        public override void Compress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            using var encoder = new ZstdSharp.CompressionStream(output, OptionsOr<ZStdCompressOptions>().Level, bufferSize: 0, leaveOpen: true);
            CopyToEncoder(input, encoder);
        }

        public override void Decompress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            using var decoder = new ZstdSharp.DecompressionStream(input, bufferSize: 0, checkEndOfStream: true, leaveOpen: true);
            CopyFromDecoder(decoder, output);
        }
    }
}

namespace nLoom.Core.Compress.Services.Zlib
{
    public class ZlibCompressOptions : CompressServiceOptions
    {
        /// <summary>DEFLATE level 0 to 9: 0 stores, 1 fastest, 6 the usual default, 9 best.</summary>
        public int Level = 9;
    }

    /// <summary>Raw DEFLATE (no zlib header, no Adler-32 trailer), a 32 KiB window and the default strategy.</summary>
    public class ZlibCompressService : CompressService
    {
        // A final stored block of no bytes: the whole raw DEFLATE stream of an empty input.
        private static readonly byte[] EmptyStream = [0x03, 0x00];

        public override void Compress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            var options = new ZLibCompressionOptions
            {
                CompressionLevel = OptionsOr<ZlibCompressOptions>().Level,
                CompressionStrategy = ZLibCompressionStrategy.Default,
            };
            var counter = new CountingStream(output);
            using (var encoder = new DeflateStream(counter, options, leaveOpen: true))
            {
                CopyToEncoder(input, encoder);
            }

            // The platform's encoder writes nothing at all when it was given no bytes; other inflaters want a
            // final block, so an empty input still gets a complete stream.
            if (counter.Count == 0)
            {
                output.Write(EmptyStream);
            }
        }

        public override void Decompress(Stream input, Stream output, Action<long, long>? onProgress)
        {
            using var decoder = new DeflateStream(input, CompressionMode.Decompress, leaveOpen: true);
            CopyFromDecoder(decoder, output);
        }
    }
}
