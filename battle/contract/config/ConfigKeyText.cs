using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Battle.Com.Configs;

/// <summary>
/// Builds a value text ("3-1203") in per-call storage: a stack buffer that grows into a rented array for long
/// texts. The reader builds one only for lookups by values other than integers, the sheet writer one per row
/// and key. Nothing is shared between calls, so lookups from several threads at once never see each other's
/// text.
/// </summary>
internal ref struct ConfigKeyText
{
    /// <summary>Joins the column names of a key name and the values of a value text.</summary>
    public const char Separator = '-';

    private Span<char> _chars;
    private char[]? _rented;
    private int _length;

    public ConfigKeyText(Span<char> initialBuffer)
    {
        _chars = initialBuffer;
        _rented = null;
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _chars[.._length];

    public override readonly string ToString() => new(Text);

    public void AppendSeparator() => Append(Separator);

    public void Append(char c)
    {
        if (_length == _chars.Length)
        {
            Grow(1);
        }

        _chars[_length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _chars.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(_chars[_length..]);
        _length += text.Length;
    }

    /// <summary>
    /// Appends one key value: integers in plain invariant decimal, texts unchanged, null as nothing; other
    /// types by their invariant text. The type tests fold away for each instantiation, so an integer value is
    /// never boxed.
    /// </summary>
    public void AppendValue<T>(T value)
    {
        if (typeof(T) == typeof(int))
        {
            AppendInt(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            AppendFormattable(Unsafe.As<T, long>(ref value));
        }
        else if (value is string text)
        {
            Append(text);
        }
        else if (value is null)
        {
        }
        else if (value is int boxedInt)
        {
            AppendInt(boxedInt);
        }
        else if (value is ISpanFormattable formattable)
        {
            AppendFormattable(formattable);
        }
        else
        {
            Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Plain decimal digits with a leading "-" for a negative value, the same text as the invariant format.</summary>
    private void AppendInt(int value)
    {
        const int MaxChars = 11;
        if (_length + MaxChars > _chars.Length)
        {
            Grow(MaxChars);
        }

        uint magnitude = value < 0 ? unchecked(0u - (uint)value) : (uint)value;
        int digits = 1;
        for (uint rest = magnitude / 10; rest != 0; rest /= 10)
        {
            digits++;
        }

        if (value < 0)
        {
            _chars[_length++] = '-';
        }

        int end = _length + digits;
        for (int i = end - 1; i >= _length; i--)
        {
            _chars[i] = (char)('0' + (magnitude % 10));
            magnitude /= 10;
        }

        _length = end;
    }

    private void AppendFormattable<TFormattable>(TFormattable value) where TFormattable : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_chars[_length..], out written, default, CultureInfo.InvariantCulture))
        {
            Grow(_chars.Length - _length + 16);
        }

        _length += written;
    }

    private void Grow(int additional)
    {
        char[] larger = ArrayPool<char>.Shared.Rent(Math.Max(_chars.Length * 2, _length + additional));
        _chars[.._length].CopyTo(larger);
        char[]? old = _rented;
        _chars = _rented = larger;
        if (old != null)
        {
            ArrayPool<char>.Shared.Return(old);
        }
    }

    public void Dispose()
    {
        char[]? rented = _rented;
        _rented = null;
        if (rented != null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }
}
