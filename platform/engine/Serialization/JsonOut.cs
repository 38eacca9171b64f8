using System.Globalization;
using System.Text;

namespace RunaEngine;

/// <summary>
/// A compact JSON writer whose bytes are fixed: no spaces, members in the order they are written, numbers in
/// the invariant culture (floats in their shortest round-trip form), and only the characters JSON requires
/// escaped (quote, backslash and control characters; everything else is written as it is).
/// </summary>
internal sealed class JsonOut
{
    private readonly StringBuilder _sb;
    private bool _first = true;

    public JsonOut(StringBuilder? sb = null) => _sb = sb ?? new StringBuilder(256);

    public override string ToString() => _sb.ToString();

    public void BeginObject()
    {
        Separate();
        _sb.Append('{');
        _first = true;
    }

    public void EndObject()
    {
        _sb.Append('}');
        _first = false;
    }

    public void BeginArray()
    {
        Separate();
        _sb.Append('[');
        _first = true;
    }

    public void EndArray()
    {
        _sb.Append(']');
        _first = false;
    }

    /// <summary>Writes a member name; the member's value follows.</summary>
    public void Name(string name)
    {
        Separate();
        AppendString(name);
        _sb.Append(':');
        _first = true;
    }

    public void Null()
    {
        Separate();
        _sb.Append("null");
    }

    public void Bool(bool value)
    {
        Separate();
        _sb.Append(value ? "true" : "false");
    }

    public void Number(long value)
    {
        Separate();
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void Number(ulong value)
    {
        Separate();
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The shortest text that reads back as the same float; NaN and the infinities as strings.</summary>
    public void Number(float value)
    {
        if (float.IsFinite(value))
        {
            Separate();
            _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            String(NonFinite(value));
        }
    }

    public void Number(double value)
    {
        if (double.IsFinite(value))
        {
            Separate();
            _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            String(NonFinite(value));
        }
    }

    // Members: a name and its value in one call.

    public void Member(string name, string value)
    {
        Name(name);
        String(value);
    }

    public void Member(string name, long value)
    {
        Name(name);
        Number(value);
    }

    public void Member(string name, float value)
    {
        Name(name);
        Number(value);
    }

    public void Member(string name, bool value)
    {
        Name(name);
        Bool(value);
    }

    /// <summary>An object of float members, in the order given.</summary>
    public void Floats(params ReadOnlySpan<(string Name, float Value)> members)
    {
        BeginObject();
        foreach ((string name, float value) in members) Member(name, value);
        EndObject();
    }

    private static string NonFinite(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    public void String(string value)
    {
        Separate();
        AppendString(value);
    }

    private void Separate()
    {
        if (_first) _first = false;
        else _sb.Append(',');
    }

    private void AppendString(string value)
    {
        _sb.Append('"');
        int run = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            _sb.Append(value, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                case '\b': _sb.Append("\\b"); break;
                case '\f': _sb.Append("\\f"); break;
                default: _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        _sb.Append(value, run, value.Length - run);
        _sb.Append('"');
    }
}
