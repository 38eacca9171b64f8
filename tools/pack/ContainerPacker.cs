using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;
using nLoom.Core.FileSystems.Package;

namespace Quarn.Tools.Pack;

/// <summary>One source of a package: every file below <paramref name="Directory"/>, stored under <paramref name="Prefix"/> + its relative path.</summary>
public readonly record struct PackSource(string Directory, string Prefix);

/// <summary>
/// Packs directories into a shipped container: a package of their files, written into a block container
/// (LZ4, 1 MiB blocks) that the start-up decompressor expands back into the package.
/// </summary>
public static class ContainerPacker
{
    public const int BlockSize = 1024 * 1024;

    /// <summary>Writes the container to <paramref name="containerPath"/> (replaced) and returns the packed file names in order.</summary>
    /// <exception cref="DirectoryNotFoundException">A source directory does not exist.</exception>
    /// <exception cref="InvalidDataException">Two sources give the same file name.</exception>
    public static IReadOnlyList<string> Pack(IEnumerable<PackSource> sources, string containerPath)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(containerPath);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (PackSource source in sources)
        {
            if (!Directory.Exists(source.Directory)) throw new DirectoryNotFoundException("the directory to pack does not exist: " + source.Directory);
            foreach (string path in Directory.EnumerateFiles(source.Directory, "*", SearchOption.AllDirectories))
            {
                string name = source.Prefix + Path.GetRelativePath(source.Directory, path).Replace('\\', '/');
                if (!files.TryAdd(name, path)) throw new InvalidDataException($"two sources give the file '{name}': {files[name]} and {path}");
            }
        }

        string package = containerPath + ".package";
        if (File.Exists(package)) File.Delete(package);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(containerPath));
        if (folder != null) Directory.CreateDirectory(folder);
        try
        {
            // The package's own blocks stay uncompressed: the container compresses the whole package anyway.
            PackageVirtualFileSystem vpk = PackageVirtualFileSystem.CreatePackage(package);
            try
            {
                foreach ((string name, string path) in files)
                {
                    using FileStream stream = File.OpenRead(path);
                    vpk.AddStream(name, stream, 0, 0, 0);
                }

                vpk.Flush();
            }
            finally
            {
                vpk.Close();
            }

            string partial = containerPath + ".partial";
            using (FileStream input = File.OpenRead(package))
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.ReadWrite))
            {
                var engine = new SingleThreadBlockBasedCompression();
                engine.Create();
                try
                {
                    engine.Compress(input, output, new BlockBasedCompressionOptions { CompressType = CompressType.LZ4, BlockSize = BlockSize });
                }
                finally
                {
                    engine.Destroy();
                }
            }

            File.Move(partial, containerPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(package)) File.Delete(package);
        }

        return files.Keys.ToArray();
    }
}
