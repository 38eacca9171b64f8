/*
 * Gives the virtual file systems, packages and package streams one family of exceptions, so that a
 * caller can catch a single failure by its type or all of them through the shared base. That base
 * extends Exception directly, so a handler for IOException does not catch them. The types differ
 * in how the message arises: some build it from paths or sizes, some take finished text, and some
 * have no text of their own. Paths and numbers survive only inside the message, as no type exposes
 * them as properties.
 */
using System.Globalization;

namespace nLoom.Core.FileSystems.Exceptions;

/// <summary>Base of every failure raised by a virtual file system, a package or a package stream.</summary>
public class FileSystemException : Exception
{
    /// <summary>
    /// The types declared without a body chain to this constructor, so they need it to compile. As
    /// no text is passed, Message falls back to the runtime's default, which names the exception
    /// type.
    /// </summary>
    public FileSystemException()
    {
    }

    public FileSystemException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Static because derived constructors call it while building the argument for base(...),
    /// before the instance can be used. The invariant culture keeps numbers the same whatever the
    /// user's locale.
    /// </summary>
    private protected static string Format(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}

public class PathNotRelativeException : FileSystemException
{
    public PathNotRelativeException(VFSPath source, VFSPath target)
        : base(Format("source: {0}, target: {1}", source.GetValue(), target.GetValue()))
    {
    }
}

public class FileAlreadyExistException : FileSystemException
{
    public FileAlreadyExistException(string fileName)
        : base(fileName + " already exist.")
    {
    }

    /// <summary>
    /// A string argument binds to the overload above; this one takes the text from GetValue().
    /// </summary>
    public FileAlreadyExistException(VFSPath fileName)
        : base(Format("{0} already exist.", fileName.GetValue()))
    {
    }
}

public class PackageBlockOffsetErrorException : FileSystemException
{
    /// <summary>
    /// The message reverses the parameter order: offset 16 with need 32 gives "At least: 32, got:
    /// 16". Both are long, so swapped arguments still compile.
    /// </summary>
    public PackageBlockOffsetErrorException(long offset, long need)
        : base(Format("At least: {0}, got: {1}", need, offset))
    {
    }
}

public class PackageBlockDataSizeTooLargeException : FileSystemException
{
    public PackageBlockDataSizeTooLargeException(long size)
        : base(Format("Size too large: {0}", size))
    {
    }
}

public class PackageStreamDataErrorException : FileSystemException
{
    /// <summary>
    /// As with the block offset, the actual value is passed first but printed last: size 10 with
    /// need 16 gives "At least: 16, got: 10".
    /// </summary>
    public PackageStreamDataErrorException(long size, long need)
        : base(Format("At least: {0}, got: {1}", need, size))
    {
    }
}

public class PackageStreamDataLengthMismatchException : FileSystemException
{
    /// <summary>
    /// Here the message keeps the parameter order: size 10 with expected 16 gives "Got: 10,
    /// expected: 16".
    /// </summary>
    public PackageStreamDataLengthMismatchException(long size, long expected)
        : base(Format("Got: {0}, expected: {1}", size, expected))
    {
    }
}

public class FileSystemNotSupportedException : FileSystemException
{
    public FileSystemNotSupportedException()
    {
    }

    public FileSystemNotSupportedException(string message)
        : base(message)
    {
    }
}

public class FileSystemBufferPoolInitFailedException : FileSystemException
{
    public FileSystemBufferPoolInitFailedException(string message)
        : base(message)
    {
    }
}

public class PackageFileSystemFileNotFoundException : FileSystemException
{
    public PackageFileSystemFileNotFoundException()
    {
    }

    public PackageFileSystemFileNotFoundException(string message)
        : base(message)
    {
    }
}

public class PackageFileSystemApplicationException : FileSystemException
{
    public PackageFileSystemApplicationException()
    {
    }

    public PackageFileSystemApplicationException(string message)
        : base(message)
    {
    }
}

public class FileSystemAlreadyOpenedException : FileSystemException;

public class FileSystemNotOpenedException : FileSystemException;

public class FileSystemAlreadyClosedException : FileSystemException;

/// <summary>Carries, when given, which rule the package broke.</summary>
public class PackageFileSystemHeaderDataErrorException : FileSystemException
{
    public PackageFileSystemHeaderDataErrorException()
    {
    }

    public PackageFileSystemHeaderDataErrorException(string message)
        : base(message)
    {
    }
}

/// <summary>Carries, when given, which rule the package broke.</summary>
public class PackageFileSystemBlockTableDataErrorException : FileSystemException
{
    public PackageFileSystemBlockTableDataErrorException()
    {
    }

    public PackageFileSystemBlockTableDataErrorException(string message)
        : base(message)
    {
    }
}

/// <summary>Carries, when given, which rule the package broke.</summary>
public class PackageFileSystemFileListDataErrorException : FileSystemException
{
    public PackageFileSystemFileListDataErrorException()
    {
    }

    public PackageFileSystemFileListDataErrorException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Has no constructor taking a message, so the type alone tells a handler what went wrong.
/// </summary>
public class PackageStreamNotOpenedException : FileSystemException;

public class PackageStreamClosedException : FileSystemException;

public class PackageStreamOpenFailedException : FileSystemException;

public class PackageBlockDisposedException : FileSystemException;

public class PackageBlockIndexOutOfRangeException : FileSystemException;
