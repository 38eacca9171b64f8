using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Standard;

namespace nLoom.Core.FileSystems.Package;

/// <summary>Builds a package from a directory tree and writes a package's files back into one.</summary>
public static class PackageVirtualFileOperator
{
    /// <summary>The phases of a build, as a package's flush reports them.</summary>
    public enum ProcessState
    {
        CalculatingBlockInfo = 0,
        WritingHeader = 1,
        WritingBlockInfo = 2,
        WritingBlockData = 3,
    }

    /// <summary>
    /// The XOR key of the short <see cref="CreatePackage(string, string, bool, Action{ProcessState, float, float})"/>.
    /// Every entry records the key it was written with, so readers need no setting; the transform only keeps
    /// content from being read at a glance and protects nothing.
    /// </summary>
    public static long DefaultEncryptKey { get; set; } = 0x5A17C3E94B2D6F81;

    /// <summary>Builds with XOR (<see cref="DefaultEncryptKey"/>) and LZMA.</summary>
    public static void CreatePackage(string directory, string outputPath, bool force, Action<ProcessState, float, float>? progress) =>
        CreatePackage(directory, outputPath, BlockFlags.BlockEncryptXor, DefaultEncryptKey, BlockFlags.BlockCompressLZMA, force, progress);

    /// <summary>
    /// Builds <paramref name="outputPath"/> from every file below <paramref name="directory"/>, listed relative to
    /// it in the order the directory file system lists them. With <paramref name="force"/> an existing output is
    /// replaced; without, it raises <see cref="FileAlreadyExistException"/> before anything is read. A build that
    /// fails deletes the output it made; a directory without files gives a valid package without files.
    /// </summary>
    public static void CreatePackage(string directory, string outputPath, long encryptType, long encryptKey, long compressType, bool force,
        Action<ProcessState, float, float>? progress)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(outputPath);
        var source = new StandardVirtualFileSystem();
        source.Open(new VFSPath(directory).AsDirectory());
        List<VFSPath> files = source.List();
        if (force && File.Exists(outputPath))
        {
            File.Delete(outputPath);
        }

        PackageVirtualFileSystem package = PackageVirtualFileSystem.CreatePackage(outputPath);
        if (progress != null)
        {
            package.OnProgress += progress;
        }

        try
        {
            for (int k = 0; k < files.Count; k++)
            {
                progress?.Invoke(ProcessState.CalculatingBlockInfo, k + 1, files.Count);
                using IVirtualFileStream file = source.GetStream(files[k], FileMode.Open, FileAccess.Read, FileShare.Read);
                package.AddStream(files[k], (Stream)file, encryptType, encryptKey, compressType);
            }

            package.Flush(true);
            package.Close();
        }
        catch
        {
            package.Discard();
            DeleteQuietly(outputPath);
            throw;
        }
        finally
        {
            source.Close();
        }
    }

    /// <summary>
    /// Writes every listed file of the package below <paramref name="destPath"/>, an existing directory. Without
    /// <paramref name="force"/> a file that is already there stops the extraction with
    /// <see cref="FileAlreadyExistException"/>. An extraction that fails leaves the destination as it was: the files
    /// and folders it made are removed and the files it overwrote are put back.
    /// </summary>
    public static void ExtractPackage(string pkgPath, string destPath, bool force, Action<string, float, float>? progress)
    {
        ArgumentNullException.ThrowIfNull(pkgPath);
        ArgumentNullException.ThrowIfNull(destPath);
        var package = new PackageVirtualFileSystem();
        package.Open(pkgPath);
        var target = new StandardVirtualFileSystem();
        var journal = new ExtractionJournal();
        try
        {
            target.Open(destPath);
            List<VFSPath> files = package.List();
            for (int k = 0; k < files.Count; k++)
            {
                VFSPath path = files[k];
                using IVirtualFileStream stream = package.GetStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                // The package's names were checked when it opened; the target is checked again here.
                string file = target.ResolveFullPath(path);
                journal.CreateDirectory(Path.GetDirectoryName(file)!);
                if (!force && target.Exist(path))
                {
                    throw new FileAlreadyExistException(path);
                }

                journal.Replace(file);
                using (var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    ((Stream)stream).CopyTo(output);
                }

                progress?.Invoke(path, k, files.Count);
            }

            journal.Commit();
        }
        catch
        {
            journal.RollBack();
            throw;
        }
        finally
        {
            package.Close();
            target.Close();
        }
    }

    /// <summary>
    /// What an extraction changed in its destination, to undo it when the extraction fails: the folders it made,
    /// the files it wrote, and the files it replaced, which wait under a side name until the extraction ends.
    /// </summary>
    private sealed class ExtractionJournal
    {
        private readonly List<string> _createdDirectories = new();
        private readonly List<(string File, string? Backup)> _written = new();

        /// <summary>Makes the folder and its missing parents, noting each one made.</summary>
        public void CreateDirectory(string directory)
        {
            var missing = new Stack<string>();
            for (string? at = directory; !string.IsNullOrEmpty(at) && !Directory.Exists(at); at = Path.GetDirectoryName(at))
            {
                missing.Push(at);
            }

            while (missing.Count > 0)
            {
                string made = missing.Pop();
                Directory.CreateDirectory(made);
                _createdDirectories.Add(made);
            }
        }

        /// <summary>Notes that <paramref name="file"/> is about to be written, moving a file already there aside.</summary>
        public void Replace(string file)
        {
            string? backup = null;
            if (File.Exists(file))
            {
                backup = file + ".extract-" + Guid.NewGuid().ToString("N")[..8];
                File.Move(file, backup);
            }

            _written.Add((file, backup));
        }

        public void Commit()
        {
            foreach ((_, string? backup) in _written)
            {
                if (backup != null)
                {
                    DeleteQuietly(backup);
                }
            }
        }

        /// <summary>Undoes every change, newest first; a step that cannot be undone does not stop the others.</summary>
        public void RollBack()
        {
            for (int i = _written.Count - 1; i >= 0; i--)
            {
                (string file, string? backup) = _written[i];
                DeleteQuietly(file);
                if (backup != null)
                {
                    try
                    {
                        File.Move(backup, file);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                    }
                }
            }

            for (int i = _createdDirectories.Count - 1; i >= 0; i--)
            {
                try
                {
                    Directory.Delete(_createdDirectories[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    // The operation's own failure is what the caller needs to see, not a failure to clean up after it.
    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
