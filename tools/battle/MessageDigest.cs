using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Battle.Com.Context.Message.Input;
using Battle.Interface;
using nLoom.Lockstep.Core;

namespace Quarn.Tools.Battle;

/// <summary>
/// The fingerprint of a run: per logic frame, a SHA-256 over the texts of the messages carrying that frame index,
/// in queue order. A message's text is its full class name, then its members by a canonical writer: members in
/// ordinal name order, fixed-point numbers as raw integers, floats as their bits, lists in order, maps by key text,
/// nested objects recursively (an object already open on the path is written as a back reference). Message-class
/// ids are never part of it: they depend on the order in which a process first used the classes. The message that
/// announces auto mode is left out, since only a replay sends it.
/// </summary>
public sealed class MessageDigest
{
    private readonly List<FrameDigest> _frames = [];
    private readonly bool _keepTexts;
    private readonly StringBuilder _text = new();

    /// <param name="keepTexts">Keep every message's text, to show what differs.</param>
    public MessageDigest(bool keepTexts) => _keepTexts = keepTexts;

    /// <summary>The frames seen so far, by frame index (frames without messages have no hash).</summary>
    public IReadOnlyList<FrameDigest> Frames => _frames;

    public void Add(IBattleMessage message)
    {
        // Only a replay says that it runs in auto mode; everything else must match the live run.
        if (message is AutoModeEnteredMessage)
        {
            return;
        }

        int frame = message.FrameIndex;
        while (_frames.Count <= frame)
        {
            _frames.Add(new FrameDigest(_frames.Count));
        }

        _text.Clear();
        CanonicalWriter.Write(_text, message);
        string text = _text.ToString();
        _frames[frame].Add(text, _keepTexts);
    }

    /// <summary>The digest file: one line per frame, "frame count hash", then the hash over all frames.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        using var total = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (FrameDigest frame in _frames)
        {
            string line = frame.Line();
            text.Append(line).Append('\n');
            total.AppendData(Encoding.UTF8.GetBytes(line));
        }

        text.Append("total ").Append(Convert.ToHexStringLower(total.GetHashAndReset())).Append('\n');
        return text.ToString();
    }
}

/// <summary>The messages of one logic frame: their running hash, one short hash per message, and their texts when kept.</summary>
public sealed class FrameDigest(int index)
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private string? _final;

    public int Index { get; } = index;

    /// <summary>The short hash (first 8 bytes, hex) and class name of each message, in order.</summary>
    public List<string> Messages { get; } = [];

    public List<string> Texts { get; } = [];

    public string Hash => _final ??= Messages.Count == 0 ? "-" : Convert.ToHexStringLower(_hash.GetHashAndReset());

    internal void Add(string text, bool keep)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        _hash.AppendData(bytes);
        _hash.AppendData("\n"u8);
        string name = text[..text.IndexOf(' ', StringComparison.Ordinal)];
        Messages.Add(Convert.ToHexStringLower(SHA256.HashData(bytes), 0, 8) + " " + name);
        if (keep)
        {
            Texts.Add(text);
        }
    }

    public string Line() => Index.ToString(CultureInfo.InvariantCulture) + " " + Messages.Count.ToString(CultureInfo.InvariantCulture) + " " + Hash;
}

/// <summary>Writes objects as canonical text: the same object graph gives the same text in every process and culture.</summary>
public static class CanonicalWriter
{
    private const int MaxDepth = 32;
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    public static void Write(StringBuilder text, object message)
    {
        text.Append(message.GetType().FullName).Append(' ');
        var open = new HashSet<object>(ReferenceEqualityComparer.Instance);
        WriteValue(text, message, open, 0);
    }

    private static void WriteValue(StringBuilder text, object? value, HashSet<object> open, int depth)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"');
                return;
            case bool b:
                text.Append(b ? "true" : "false");
                return;
            case FixedPoint f:
                text.Append(f.RawValue.ToString(CultureInfo.InvariantCulture)).Append('r');
                return;
            case float x:
                text.Append("f").Append(BitConverter.SingleToInt32Bits(x).ToString("x8", CultureInfo.InvariantCulture));
                return;
            case double d:
                text.Append("d").Append(BitConverter.DoubleToInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture));
                return;
            case Enum e:
                text.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case IFormattable number when value.GetType().IsPrimitive || value is decimal:
                text.Append(number.ToString(null, CultureInfo.InvariantCulture));
                return;
            case Type type:
                text.Append(type.FullName);
                return;
            case Delegate:
                text.Append("delegate");
                return;
        }

        Type valueType = value.GetType();
        bool reference = !valueType.IsValueType;
        if (depth > MaxDepth || (reference && !open.Add(value)))
        {
            text.Append('^');
            return;
        }

        try
        {
            switch (value)
            {
                case IDictionary map:
                    WriteMap(text, map, open, depth);
                    break;
                case IEnumerable items:
                    text.Append('[');
                    bool first = true;
                    foreach (object? item in items)
                    {
                        if (!first)
                        {
                            text.Append(',');
                        }

                        first = false;
                        WriteValue(text, item, open, depth + 1);
                    }

                    text.Append(']');
                    break;
                default:
                    WriteObject(text, value, open, depth);
                    break;
            }
        }
        finally
        {
            if (reference)
            {
                open.Remove(value);
            }
        }
    }

    private static void WriteMap(StringBuilder text, IDictionary map, HashSet<object> open, int depth)
    {
        var entries = new List<(string Key, object? Value)>();
        var key = new StringBuilder();
        foreach (DictionaryEntry entry in map)
        {
            key.Clear();
            WriteValue(key, entry.Key, open, depth + 1);
            entries.Add((key.ToString(), entry.Value));
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        text.Append('{');
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(entries[i].Key).Append(':');
            WriteValue(text, entries[i].Value, open, depth + 1);
        }

        text.Append('}');
    }

    private static void WriteObject(StringBuilder text, object value, HashSet<object> open, int depth)
    {
        text.Append('{');
        MemberInfo[] members = Members.GetOrAdd(value.GetType(), FindMembers);
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(members[i].Name).Append('=');
            object? member;
            try
            {
                member = members[i] is PropertyInfo property ? property.GetValue(value) : ((FieldInfo)members[i]).GetValue(value);
            }
            catch (TargetInvocationException e)
            {
                text.Append('!').Append(e.InnerException?.GetType().Name);
                continue;
            }

            WriteValue(text, member, open, depth + 1);
        }

        text.Append('}');
    }

    // Public instance fields and readable properties without parameters, by ordinal name.
    private static MemberInfo[] FindMembers(Type type)
    {
        var members = new List<MemberInfo>();
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            members.Add(field);
        }

        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanRead && property.GetIndexParameters().Length == 0 && property.GetMethod!.IsPublic)
            {
                members.Add(property);
            }
        }

        members.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return members.ToArray();
    }
}
