using System.Text;

namespace nLoom.Core.FileSystems;

/// <summary>
/// Base of the file streams: a seekable platform stream with whole-content reads. The text and value readers are
/// made on first use and kept for the stream's life; both leave the stream open.
/// </summary>
public abstract class VirtualFileStream : Stream, IVirtualFileStream
{
    public const int BufferSize = 8192;

    private StreamReader? _streamReader;
    private BinaryReader? _binaryReader;

    /// <summary>The whole content as UTF-8 text (a byte-order mark is detected and skipped), read from the start.</summary>
    public virtual string ReadAllText()
    {
        Seek(0, SeekOrigin.Begin);
        // A reader looks for the byte-order mark only once in its life and keeps what it read ahead, so every
        // whole read gets a reader of its own.
        _streamReader?.Dispose();
        _streamReader = new StreamReader(this, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, BufferSize, leaveOpen: true);
        return _streamReader.ReadToEnd();
    }

    /// <summary>The whole content, read from the start.</summary>
    public virtual byte[] ReadAllBytes()
    {
        Seek(0, SeekOrigin.Begin);
        _binaryReader ??= new BinaryReader(this, Encoding.UTF8, leaveOpen: true);
        long length = Length;
        if (length > Array.MaxLength)
        {
            throw new IOException("The stream is too long to be read into one array: " + length);
        }

        return _binaryReader.ReadBytes((int)length);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _streamReader?.Dispose();
            _binaryReader?.Dispose();
            _streamReader = null;
            _binaryReader = null;
        }

        base.Dispose(disposing);
    }
}
