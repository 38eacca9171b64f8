using System.Globalization;
using nLoom.Core.Extensions;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.Utils;

namespace nLoom.Core.FileSystems;

/// <summary>
/// The name of a file or directory in every virtual file system. Construction turns backslashes into forward
/// slashes and does nothing else: no case folding, no resolution of "." or "..", no removal of repeated or
/// trailing slashes. The path is its text; equality is ordinal.
/// </summary>
public struct VFSPath : IComparable, IEquatable<VFSPath>
{
    private const char Separator = '/';

    private string _value;

    public VFSPath(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _value = Normalize(value);
    }

    public static string Normalize(string value) => value.Replace('\\', Separator);

    public static VFSPath GetPath(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new VFSPath(value);
    }

    /// <summary>The only entry that accepts null: a null string is the empty path.</summary>
    public static implicit operator VFSPath(string? value) => value == null ? new VFSPath(string.Empty) : GetPath(value);

    public static implicit operator string(VFSPath path) => path._value;

    /// <summary>
    /// Joins a file name onto a directory: a copy of the directory gets a trailing '/' when it has none, then the
    /// name's text follows unchanged (a name that starts with '/' gives "//"). The left operand is not changed.
    /// </summary>
    public static VFSPath operator +(VFSPath dir, VFSPath fileName)
    {
        VFSPath copy = dir;
        copy.EnsureDirectoryPath();
        return GetPath(copy._value + fileName._value);
    }

    public static VFSPath operator +(VFSPath dir, string fileName) => dir + GetPath(fileName);

    public static bool operator ==(VFSPath left, VFSPath right) => string.Equals(left._value, right._value, StringComparison.Ordinal);

    public static bool operator !=(VFSPath left, VFSPath right) => !(left == right);

    public readonly string GetValue() => _value;

    public override readonly string ToString() => _value;

    /// <summary>Appends '/' to this very instance when it does not end with one; returns the changed instance.</summary>
    public VFSPath EnsureDirectoryPath()
    {
        if (!_value.EndsWith(Separator))
        {
            _value += Separator;
        }

        return this;
    }

    /// <summary>The same as <see cref="EnsureDirectoryPath"/>.</summary>
    public VFSPath AsDirectory() => EnsureDirectoryPath();

    /// <summary>
    /// The path without its first <paramref name="level"/> components. Cutting stops once no '/' is left, so a
    /// path with fewer separators than asked keeps its last component.
    /// </summary>
    public readonly VFSPath SkipBase(int level = 1)
    {
        string text = _value;
        for (int i = 0; i < level; i++)
        {
            int index = text.IndexOf(Separator, StringComparison.Ordinal);
            if (index < 0)
            {
                break;
            }

            text = text[(index + 1)..];
        }

        return new VFSPath(text);
    }

    /// <summary>
    /// The path without its last <paramref name="level"/> components (a trailing '/' counts as an empty last
    /// component). Cutting stops once no '/' is left, so a path with fewer separators keeps its first component.
    /// </summary>
    public readonly VFSPath SkipParent(int level = 1)
    {
        string text = _value;
        for (int i = 0; i < level; i++)
        {
            int index = text.LastIndexOf(Separator);
            if (index < 0)
            {
                break;
            }

            text = text[..index];
        }

        return new VFSPath(text);
    }

    /// <summary>The part of this path after <paramref name="target"/>, which must be its ordinal prefix.</summary>
    public readonly VFSPath GetRelative(VFSPath target)
    {
        if (!_value.StartsWith(target._value, StringComparison.Ordinal))
        {
            throw new PathNotRelativeException(this, target);
        }

        return _value[target._value.Length..];
    }

    /// <summary>The text after the last '/', or the whole text when there is none.</summary>
    public readonly string GetFileName()
    {
        int index = _value.LastIndexOf(Separator);
        return index < 0 ? _value : _value[(index + 1)..];
    }

    /// <summary>The file name's suffix from its last '.' inclusive; empty without a '.' or with a '.' at its end.</summary>
    public readonly string GetExtension()
    {
        string fileName = GetFileName();
        int index = fileName.LastIndexOf('.');
        return index < 0 || index == fileName.Length - 1 ? string.Empty : fileName[index..];
    }

    /// <summary>The text before the last '/', or the empty string when there is none (so "/x" gives "").</summary>
    public readonly string GetDirectoryName()
    {
        int index = _value.LastIndexOf(Separator);
        return index < 0 ? string.Empty : _value[..index];
    }

    public readonly VFSPath GetDirectory() => new(GetDirectoryName());

    /// <summary>True for "/..." and for the drive-letter form "C:/...".</summary>
    public readonly bool IsAbsolute()
    {
        string text = _value;
        return (text.Length >= 1 && text[0] == Separator) || (text.Length >= 3 && text[1] == ':' && text[2] == Separator);
    }

    /// <summary>The MD5 of the path's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public readonly string GetHash() => MessageDigestUtils.MD5(_value.ToUtf8ByteArray());

    public readonly bool Equals(VFSPath other) => this == other;

    /// <summary>Ordinal equality with another path or with a plain string; false for anything else.</summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        VFSPath path => this == path,
        string text => string.Equals(_value, text, StringComparison.Ordinal),
        _ => false,
    };

    public override readonly int GetHashCode() => _value == null ? 0 : _value.GetHashCode(StringComparison.Ordinal);

    /// <summary>Compares with another path or a string by the current culture's rules, as sorted lists show them.</summary>
    public readonly int CompareTo(object? obj) => obj switch
    {
        VFSPath path => string.Compare(_value, path._value, CultureInfo.CurrentCulture, CompareOptions.None),
        string text => string.Compare(_value, text, CultureInfo.CurrentCulture, CompareOptions.None),
        _ => throw new NotSupportedException("A path compares only with a path or a string."),
    };
}
