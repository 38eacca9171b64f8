using System.Text;

namespace RunaEngine;

/// <summary>The fields of a form post, sent URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new(name, value));
    }

    /// <summary>
    /// The body: name=value pairs joined by "&amp;", each text's UTF-8 bytes percent-encoded except letters,
    /// digits and "-._~", and a space written as "+".
    /// </summary>
    internal byte[] Encode()
    {
        var body = new StringBuilder();
        foreach ((string name, string value) in _fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(Escape(name)).Append('=').Append(Escape(value));
        }
        return Encoding.ASCII.GetBytes(body.ToString());
    }

    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
