namespace nLoom.Core.Compress.BlockBasedCompression;

/// <summary>
/// Handles the blocks one after another on the caller's thread; a job runs inside one call. One engine runs one
/// job at a time, and needs Create before its first.
/// </summary>
public class SingleThreadBlockBasedCompression : BlockBasedCompression
{
    /// <summary>Compresses the rest of the input into a container; <paramref name="onProgress"/> gets (block just done, block count).</summary>
    public void Compress(Stream input, Stream output, BlockBasedCompressionOptions options, Action<int, int>? onProgress = null)
    {
        BeginCompress(input, output, options);
        int blockCount = BlockCount;
        for (int blockIndex = 0; blockIndex < blockCount; blockIndex++)
        {
            SafeCompress(input, output, options, blockIndex);
            onProgress?.Invoke(blockIndex, blockCount);
        }

        EndCompress(output);
    }

    /// <summary>Expands the container at the input's position into the output and checks the result's MD5.</summary>
    public void Decompress(Stream input, Stream output, Action<int, int>? onProgress = null)
    {
        BeginDecompress(input, output);
        int blockCount = BlockCount;
        for (int blockIndex = 0; blockIndex < blockCount; blockIndex++)
        {
            SafeDecompress(input, output, blockIndex);
            onProgress?.Invoke(blockIndex, blockCount);
        }

        EndDecompress(output);
    }
}
