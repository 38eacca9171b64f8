/*
 * Builds a complete new package image from the entries in memory and puts it in place of the old
 * package. Encode turns a stream's content into a block ready to be stored. The FlushPlan
 * constructor settles which entries stay, where each one goes and what the header says; Write must
 * follow, since it relies on those numbers. The image goes to a temporary file as header, block
 * data and block table, with the list of names encoded as the last block. Entries already stored
 * are copied across as they are, without being decoded, while new ones come from their RawData.
 */
using System.Buffers.Binary;
using System.Text;
using nLoom.Core.Compress.Services;
using nLoom.Core.Crypto;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.Loggers;
using ProcessState = nLoom.Core.FileSystems.Package.PackageVirtualFileOperator.ProcessState;

namespace nLoom.Core.FileSystems.Package;

/// <summary>The writing side: encoding added files and flushing.</summary>
public partial class PackageVirtualFileSystem
{
    /// <summary>Reads the rest of the stream and encodes it as one block (transform first, then codec).</summary>
    internal static PackageBlockInfo Encode(Stream stream, long encryptType, long encryptKey, long compressType)
    {
        // A bit outside the encryption mask would otherwise be merged into the entry's flags below
        // and change their meaning. Zero passes and means no encryption.
        if ((encryptType & ~BlockFlags.BlockEncrypted) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(encryptType), encryptType, "Not an encryption value of the block flags.");
        }

        if ((compressType & ~BlockFlags.BlockCompressed) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(compressType), compressType, "Not a compression value of the block flags.");
        }

        byte[] content = ReadRest(stream);
        long flags = 0;
        if (encryptType != 0)
        {
            ICryptoService crypto = CryptoService.CreateCryptoService((CryptoType)BlockFlags.EncryptType(encryptType));
            try
            {
                byte[] key = new byte[8];
                // Decoding rebuilds the key from the entry in this same form, eight bytes in
                // little-endian order, so the two sides must change together.
                BinaryPrimitives.WriteInt64LittleEndian(key, encryptKey);
                // Input and output are the same array, which ReadRest made for this call, so the
                // caller's data is not altered. The length cannot change here, and it is recorded
                // below as the original size.
                crypto.Encrypt(content, content, key, key.Length);
            }
            finally
            {
                CryptoService.DestroyCryptoService(crypto);
            }

            flags |= encryptType;
        }

        byte[] kept = content;
        if (compressType != 0)
        {
            ICompressService codec = CompressService.CreateCompressService((CompressType)BlockFlags.CompressType(compressType));
            var packed = new MemoryStream();
            try
            {
                codec.Compress(new MemoryStream(content, writable: false), packed);
            }
            finally
            {
                CompressService.DestroyCompressService(codec);
            }

            // Compression counts only when it saves at least one byte. If 100 bytes pack to 100 or
            // more, the block keeps the unpacked bytes and no compression flag, so a reader skips
            // the codec. Empty content ends up here as an uncompressed block of size zero.
            if (packed.Length < content.Length)
            {
                kept = packed.ToArray();
                flags |= compressType;
            }
            else
            {
                Logger.Info("Size({0:n0} bytes) greater than origin({1:n0} bytes) after compressed, discard this operation.", packed.Length, content.Length);
            }
        }

        // Offset and OpFlags are left at their defaults: the offset is known only once a flush
        // lays out the entries, and the caller marks the block as new. CompressedSize always
        // equals the length of RawData, which WriteImage checks before writing.
        return new PackageBlockInfo
        {
            Flags = flags,
            OriginalSize = content.Length,
            CompressedSize = kept.Length,
            EncryptKey = encryptType != 0 ? encryptKey : 0,
            RawData = kept,
        };
    }

    /// <summary>
    /// Starts at the stream's current position, not its beginning, and returns a new array that the
    /// caller may overwrite.
    /// </summary>
    private static byte[] ReadRest(Stream stream)
    {
        if (stream.CanSeek)
        {
            long rest = stream.Length - stream.Position;
            if (rest > Array.MaxLength)
            {
                throw new PackageBlockDataSizeTooLargeException(rest);
            }

            // A position beyond the end gives a negative rest, which is treated as empty content.
            byte[] bytes = new byte[Math.Max(rest, 0)];
            stream.ReadExactly(bytes);
            return bytes;
        }

        var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// The package a flush writes: its entries with their new offsets, the names, the header, and where each
    /// kept entry's stored bytes are read from. <see cref="Write"/> writes it beside the old package and moves
    /// it into place; nothing of the file system changes until that has succeeded.
    /// </summary>
    private sealed class FlushPlan
    {
        private readonly PackageVirtualFileSystem _owner;
        /// <summary>
        /// Runs parallel to Entries: the same index gives the place of that entry's bytes in the
        /// old package, kept because Entries receives the new offsets.
        /// </summary>
        private readonly List<long> _sourceOffsets = new();
        /// <summary>
        /// The total handed to the progress callback. It counts entries dropped by a clean flush
        /// too, so it can exceed Entries.Count but never fall below it.
        /// </summary>
        private readonly int _reportedCount;

        public readonly List<PackageBlockInfo> Entries = new();
        public readonly List<VFSPath> Paths = new();
        public PackageHeader Header = PackageHeader.Empty;

        public FlushPlan(PackageVirtualFileSystem owner, bool clean)
        {
            _owner = owner;
            List<PackageBlockInfo> blocks = owner._blockInfos;
            for (int i = 0; i < blocks.Count; i++)
            {
                PackageBlockInfo block = blocks[i];
                block.Flags |= block.OpFlags & BlockFlags.BlockDeleted;
                // Without clean, a deleted entry stays in the table and its stored bytes are still
                // copied; a clean flush drops the entry, its name and its bytes together.
                if (clean && (block.Flags & BlockFlags.BlockDeleted) != 0)
                {
                    continue;
                }

                // A plain block is read as its original size, whatever its compressed-size field says; the
                // bytes moved and the room given must be those, or the file would read differently afterwards.
                if (block.IsStored && !block.IsDeleted && !block.IsCompressed)
                {
                    block.CompressedSize = block.OriginalSize;
                }

                Entries.Add(block);
                _sourceOffsets.Add(block.Offset);
                // Names pair with entries by index, so a name is added only along with its entry;
                // an entry beyond the end of the name list has none.
                if (i < owner._filePathList.Count)
                {
                    Paths.Add(owner._filePathList[i]);
                }
            }

            PackageBlockInfo list = Encode(new MemoryStream(WriteFileList(Paths)), 0, 0, PackageFileSystemConst.FileListCompressType);
            list.OpFlags = BlockOpFlags.New;
            Entries.Add(list);
            // Only a filler that keeps both lists the same length; a new entry is written from
            // RawData and its source offset is not read.
            _sourceOffsets.Add(0);
            _reportedCount = blocks.Count + 1;

            // Blocks lie back to back after the header, in entry order. With stored sizes 100 and
            // 50 they start at Size and Size + 100, the table starts at Size + 150, and BlockSize
            // is 150.
            long offset = PackageHeader.Size;
            for (int i = 0; i < Entries.Count; i++)
            {
                PackageBlockInfo block = Entries[i];
                block.Flags |= BlockFlags.BlockExists;
                block.Offset = offset;
                offset += block.CompressedSize;
                Entries[i] = block;
            }

            Header.BlockSize = offset - PackageHeader.Size;
            Header.BlockTableSize = (long)PackageBlockInfo.Size * Entries.Count;
            Header.BlockTableOffset = offset;
            Header.TotalSize = offset + Header.BlockTableSize;
        }

        public void Write()
        {
            // A package on storage is replaced by renaming; one held as a stream gets the new bytes copied in
            // once they are complete.
            bool toStream = _owner._openFromStream;
            string target = _owner._vpkFullPath!;
            // For a package on storage the temporary file sits in the target's own directory, so
            // the final move is a rename within one volume rather than a copy.
            string temp = toStream
                ? Path.Combine(Path.GetTempPath(), "package-" + Guid.NewGuid().ToString("N") + ".tmp")
                : Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            try
            {
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
                {
                    WriteImage(output);
                    // Forces the bytes to disk before the rename, so that the old package is not
                    // replaced by a file whose content is still in a cache.
                    output.Flush(flushToDisk: true);
                    if (toStream)
                    {
                        Stream shared = _owner._vpkStream!;
                        output.Seek(0, SeekOrigin.Begin);
                        shared.Seek(0, SeekOrigin.Begin);
                        output.CopyTo(shared);
                        // Cuts off the tail of the old package when the new image is shorter.
                        shared.SetLength(output.Length);
                        shared.Flush();
                    }
                }

                // Runs after the using block, because the temporary file is opened with
                // FileShare.None and must be closed before it is moved.
                if (!toStream)
                {
                    File.Move(temp, target, overwrite: true);
                }
            }
            finally
            {
                // After a successful rename the temporary file is gone; it is still there after a
                // failure or when its bytes were copied into the stream.
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }

            // Reached only when writing succeeded. The entries now describe stored blocks, so a
            // later flush copies them from the package instead of from RawData.
            for (int i = 0; i < Entries.Count; i++)
            {
                PackageBlockInfo block = Entries[i];
                block.OpFlags = 0;
                block.RawData = null;
                Entries[i] = block;
            }
        }

        private void WriteImage(Stream output)
        {
            Action<ProcessState, float, float>? progress = _owner.OnProgress;
            byte[] bytes = new byte[Math.Max(PackageHeader.Size, PackageBlockInfo.Size)];
            progress?.Invoke(ProcessState.WritingHeader, 0, 1);
            Header.Write(bytes);
            output.Write(bytes, 0, PackageHeader.Size);
            progress?.Invoke(ProcessState.WritingHeader, 1, 1);

            using Stream? source = OpenSource();
            bool afterNew = false;
            for (int i = 0; i < Entries.Count; i++)
            {
                PackageBlockInfo block = Entries[i];
                if (block.OpFlags == BlockOpFlags.New)
                {
                    // The offsets were laid out from CompressedSize, so a different length would
                    // shift every block after this one.
                    if (block.RawData == null || block.RawData.Length != block.CompressedSize)
                    {
                        throw new PackageStreamDataErrorException(block.RawData?.Length ?? 0, block.CompressedSize);
                    }

                    output.Write(block.RawData);
                    afterNew = true;
                }
                else if (afterNew)
                {
                    // All kept entries must come before the first new one; the name list, itself
                    // new, is last.
                    throw new PackageFileSystemApplicationException("New block data does not continuous!");
                }
                else
                {
                    CopyStored(source!, _sourceOffsets[i], block.CompressedSize, output);
                }

                progress?.Invoke(ProcessState.WritingBlockData, i, _reportedCount);
            }

            long end = PackageHeader.Size + Header.BlockSize;
            // The header already names this position as the start of the block table, so the data
            // must end exactly here.
            if (output.Position != end)
            {
                throw new PackageBlockOffsetErrorException(output.Position, end);
            }

            // Runs to the reported total so that progress reaches its last step. With three
            // blocks, one dropped by clean, the total is four: three entries are written, name
            // list included, and the fourth pass only reports.
            for (int i = 0; i < _reportedCount; i++)
            {
                if (i < Entries.Count)
                {
                    Entries[i].Write(bytes);
                    output.Write(bytes, 0, PackageBlockInfo.Size);
                }

                progress?.Invoke(ProcessState.WritingBlockInfo, i, _reportedCount);
            }
        }

        /// <summary>The old package, read for the stored bytes of the entries kept; none when nothing is stored.</summary>
        private Stream? OpenSource()
        {
            // When every entry is new, the old package need not exist; the null is never used,
            // since only kept entries are copied from the source.
            if (!Entries.Exists(block => block.OpFlags != BlockOpFlags.New))
            {
                return null;
            }

            if (_owner._openFromStream)
            {
                // The shared stream stays open: the flush copies its new content back into it.
                return new PackageVirtualFileSystemStream(_owner._vpkStream!, _owner, leaveOpen: true);
            }

            return new FileStream(_owner._vpkFullPath!, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        private static void CopyStored(Stream source, long offset, long count, Stream output)
        {
            // Comparing the remaining length with the count avoids adding offset and count, a sum
            // that could overflow for a damaged entry.
            if (source.Length - offset < count || offset < PackageHeader.Size)
            {
                throw new PackageStreamDataErrorException(Math.Max(source.Length - offset, 0), count);
            }

            source.Seek(offset, SeekOrigin.Begin);
            byte[] buffer = new byte[PackageVirtualFileStream.CopyBufferSize];
            while (count > 0)
            {
                int read = source.Read(buffer, 0, (int)Math.Min(count, buffer.Length));
                // The source ended early although its length promised more; without this check the
                // loop would never finish.
                if (read == 0)
                {
                    throw new PackageStreamDataErrorException(0, count);
                }

                output.Write(buffer, 0, read);
                count -= read;
            }
        }
    }

    /// <summary>
    /// Each record is a four-byte little-endian length followed by the UTF-8 bytes, with no count
    /// in front. The length is in bytes, not characters: the text "a/b" gives 3, 0, 0, 0 and then
    /// its three bytes.
    /// </summary>
    private static byte[] WriteFileList(List<VFSPath> paths)
    {
        var records = new MemoryStream();
        Span<byte> count = stackalloc byte[sizeof(int)];
        foreach (VFSPath path in paths)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(path);
            BinaryPrimitives.WriteInt32LittleEndian(count, bytes.Length);
            records.Write(count);
            records.Write(bytes);
        }

        return records.ToArray();
    }
}
