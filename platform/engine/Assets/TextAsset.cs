using System.Text;

namespace RunaEngine;

/// <summary>A text or binary file carried by content (.json, .txt, .bytes and the like).</summary>
public sealed class TextAsset : EngineAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset() : this("")
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    internal TextAsset(byte[] bytes) => _bytes = bytes;

    /// <summary>The content read as UTF-8 (a byte-order mark is skipped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _bytes.AsSpan(3) : _bytes);

    /// <summary>A copy of the raw content.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public long DataSize => _bytes.LongLength;

    internal ReadOnlySpan<byte> RawBytes => _bytes;

    public override string ToString() => Text;

    internal override EngineAsset CloneAsset() => new TextAsset((byte[])_bytes.Clone());
}
