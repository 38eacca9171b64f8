/*
 * Turns a stream of XML text into a tree of elements. Load reads the whole text into a FileBuffer,
 * skips leading white space and a declaration, then calls TryParseNode, which calls itself for
 * each child element. The parsing methods share the buffer's read position: taking a token moves
 * it forward, and looking ahead works by saving and restoring it. Malformed input that the parser
 * detects ends in an XMLFragmentException. Each element also keeps its own source text, cut from
 * the buffer by start and end positions.
 */
using System.Text;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>A whole text with a read position.</summary>
public class FileBuffer
{
    public FileBuffer(string buffer) => Buffer = buffer;

    public string Buffer { get; }

    /// <summary>
    /// Settable so that the parser can rewind: PeekToken and TryParseNode save it, read a token and
    /// put it back.
    /// </summary>
    public int Position { get; set; }

    public int Length => Buffer.Length;

    public bool EndOfBuffer => Position >= Buffer.Length;

    /// <summary>The character at the position, advancing; past the end of the text it fails with a clear error.</summary>
    public char Next
    {
        get
        {
            if (EndOfBuffer) throw new XMLFragmentException("Unexpected end of document");
            return Buffer[Position++];
        }
    }

    /// <summary>
    /// Does not advance. At the end of the text it returns '\0' instead of throwing, unlike Next.
    /// </summary>
    public char Peek => EndOfBuffer ? '\0' : Buffer[Position];
}

public class XMLFragmentAttribute
{
    public string? Name { get; set; }
    public string? Value { get; set; }
}

public class XMLFragmentElement
{
    private readonly List<XMLFragmentAttribute> _attributes = new();
    private readonly List<XMLFragmentElement> _elements = new();

    /// <summary>
    /// Attributes in source order. The parser does not check for repeated names, so duplicates stay
    /// as separate entries.
    /// </summary>
    public IList<XMLFragmentAttribute> Attributes => _attributes;

    /// <summary>The child elements in document order.</summary>
    public IList<XMLFragmentElement> Elements => _elements;

    public string Name { get; set; } = "";

    /// <summary>The text content of an element without children.</summary>
    public string Value { get; set; } = "";

    /// <summary>
    /// The source text from the opening tag through the closing tag, trimmed at both ends.
    /// </summary>
    public string OuterXml { get; set; } = "";

    /// <summary>
    /// The source text between the opening and closing tags, trimmed; empty for an element written
    /// as "/&gt;".
    /// </summary>
    public string InnerXml { get; set; } = "";
}

public class XMLFragmentException : Exception
{
    public XMLFragmentException()
    {
    }

    public XMLFragmentException(string message) : base(message)
    {
    }

    public XMLFragmentException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// A small XML reader for world files: elements, attributes and text. Tokens are the punctuation characters
/// "/", "&lt;", "&gt;" and "=", or runs of other characters up to white space or punctuation.
/// </summary>
public class XMLFragmentParser
{
    private FileBuffer _buffer = new("");

    public XMLFragmentElement? RootNode { get; private set; }

    /// <summary>
    /// The result is not null, because Load throws when it finds no root.
    /// </summary>
    public static XMLFragmentElement LoadFromStream(Stream stream)
    {
        var parser = new XMLFragmentParser();
        parser.Load(stream);
        return parser.RootNode!;
    }

    public void Load(Stream stream)
    {
        // The stream stays open and belongs to the caller. UTF-8 is the default, but a byte order
        // mark in the stream takes precedence.
        using (var reader = new StreamReader(stream, Encoding.UTF8, true, 1024, leaveOpen: true))
            _buffer = new FileBuffer(reader.ReadToEnd());
        SkipWhiteSpace();
        SkipDeclaration();
        // Only text with nothing left after the declaration gives null here; TryParseNode itself
        // throws instead of returning null. Text after the root element is not read.
        RootNode = _buffer.EndOfBuffer ? null : TryParseNode();
        if (RootNode == null) throw new XMLFragmentException("Unable to load root node");
    }

    private void SkipWhiteSpace()
    {
        while (!_buffer.EndOfBuffer && char.IsWhiteSpace(_buffer.Peek)) _buffer.Position++;
    }

    /// <summary>Skips an XML declaration ("&lt;?xml … ?&gt;") before the root element.</summary>
    private void SkipDeclaration()
    {
        if (!_buffer.Buffer.AsSpan(_buffer.Position).StartsWith("<?", StringComparison.Ordinal)) return;
        int end = _buffer.Buffer.IndexOf("?>", _buffer.Position, StringComparison.Ordinal);
        if (end < 0) throw new XMLFragmentException("Unexpected end of document");
        // Step past the two characters of "?>".
        _buffer.Position = end + 2;
        SkipWhiteSpace();
    }

    private static bool IsPunctuation(char c) => c == '/' || c == '<' || c == '>' || c == '=';

    /// <summary>
    /// White space before a token is skipped. Punctuation is returned as a one-character token and
    /// also ends a word, so name="a"&gt; gives name, =, a and &gt;.
    /// </summary>
    private string NextToken()
    {
        var token = new StringBuilder();
        for (; ; )
        {
            // A word may end the text; nothing at all may not.
            if (_buffer.EndOfBuffer && token.Length > 0) break;
            char c = _buffer.Next;
            if (IsPunctuation(c))
            {
                if (token.Length > 0)
                {
                    // The punctuation that ended the word is its own token, so step back and leave
                    // it for the next call.
                    _buffer.Position--;
                    break;
                }
                token.Append(c);
                break;
            }
            if (char.IsWhiteSpace(c))
            {
                // The white space that ends a word is consumed with it.
                if (token.Length > 0) break;
                continue;
            }
            token.Append(c);
        }
        return Unquote(RemoveControl(token.ToString()));
    }

    private string PeekToken()
    {
        int oldPosition = _buffer.Position;
        string token = NextToken();
        _buffer.Position = oldPosition;
        return token;
    }

    /// <summary>
    /// Returns the raw text, inner white space included, and stops in front of the end character
    /// without consuming it. If that character never comes, Next throws at the end of the text.
    /// </summary>
    private string ReadUntil(char end)
    {
        var text = new StringBuilder();
        for (; ; )
        {
            char c = _buffer.Next;
            if (c == end)
            {
                _buffer.Position--;
                break;
            }
            text.Append(c);
        }
        return Unquote(text.ToString());
    }

    private static string RemoveControl(string text)
    {
        var result = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) result.Append(c);
        }
        return result.ToString();
    }

    /// <summary>
    /// Strips at most one quote from each side. The second length check matters for a lone quote,
    /// which is already empty after the first step.
    /// </summary>
    private static string Unquote(string text)
    {
        if (text.Length > 0 && text[0] == '"') text = text.Substring(1);
        if (text.Length > 0 && text[^1] == '"') text = text.Substring(0, text.Length - 1);
        return text;
    }

    /// <summary>
    /// Parses one element from its "&lt;" through its end tag and leaves the position just after
    /// it. In &lt;a&gt;hi&lt;/a&gt;, the inner text starts at 3 and the closing "&lt;" is at 5, so
    /// InnerXml is the two characters "hi" and OuterXml is all nine.
    /// </summary>
    private XMLFragmentElement TryParseNode()
    {
        // For a child this can point at white space before the "<", which is why OuterXml is
        // trimmed.
        int startOuter = _buffer.Position;
        string token = NextToken();
        if (token != "<") throw new XMLFragmentException("Expected \"<\", got " + token);

        var element = new XMLFragmentElement { Name = NextToken() };
        for (; ; )
        {
            // Each pass reads either the end of the opening tag or one attribute as three tokens:
            // name, "=" and value.
            token = NextToken();
            if (token == ">") break;
            if (token == "/")
            {
                // An empty element: "/>".
                NextToken();
                element.OuterXml = _buffer.Buffer.Substring(startOuter, _buffer.Position - startOuter).Trim();
                element.InnerXml = "";
                return element;
            }

            var attribute = new XMLFragmentAttribute { Name = token };
            if ((token = NextToken()) != "=") throw new XMLFragmentException("Expected \"=\", got " + token);
            attribute.Value = NextToken();
            element.Attributes.Add(attribute);
        }

        int startInner = _buffer.Position;
        for (; ; )
        {
            int oldPosition = _buffer.Position;
            token = NextToken();
            if (token == "<")
            {
                if (PeekToken() == "/")
                {
                    // The closing tag.
                    int end = _buffer.Position - 1;
                    // Three tokens finish the tag: the "/" already seen by PeekToken, the name,
                    // and the ">". The position must be past the ">" before OuterXml is cut.
                    NextToken();
                    token = NextToken();
                    NextToken();
                    element.OuterXml = _buffer.Buffer.Substring(startOuter, _buffer.Position - startOuter).Trim();
                    element.InnerXml = _buffer.Buffer.Substring(startInner, end - startInner).Trim();
                    if (token != element.Name)
                        throw new XMLFragmentException("Mismatched element pairs: \"" + element.Name + "\" vs \"" + token + "\"");
                    break;
                }
                // Go back before the "<", because the recursive call expects to read it itself.
                _buffer.Position = oldPosition;
                element.Elements.Add(TryParseNode());
            }
            else
            {
                // Go back so that ReadUntil sees the text from its start, with the spacing that
                // NextToken would drop. Each run of text replaces Value, so with text around
                // children the last run remains.
                _buffer.Position = oldPosition;
                element.Value = ReadUntil('<').Trim();
            }
        }
        return element;
    }
}
