using RunaEngine.UI;

namespace Platform.Tween;

/// <summary>Changes of a UI text. Each is made unplayed and linear, with the text as its <see cref="Tween.Target"/>.</summary>
public static class TextTweens
{
    /// <summary>
    /// Types <paramref name="end"/> into <paramref name="text"/> over <paramref name="duration"/> seconds, one
    /// character after another from the empty text. With <paramref name="richText"/> a markup tag ("&lt;b&gt;") appears
    /// whole with the character after it, and the tags still open are closed at the end of each shown part, so
    /// every step is well-formed markup.
    /// </summary>
    public static Tween Typewrite(Text text, string end, float duration, bool richText) => new TypewriterTween(text, end, duration, richText);

    private sealed class TypewriterTween : Tween
    {
        private readonly Text _text;
        private readonly string _end;
        private readonly bool _richText;
        private readonly int _visible;

        public TypewriterTween(Text text, string end, float duration, bool richText)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(text);
            ArgumentNullException.ThrowIfNull(end);
            _text = text;
            _end = end;
            _richText = richText;
            _visible = richText ? Typewriter.VisibleLength(end) : end.Length;
            Target = text;
        }

        protected override void Apply(float progress)
        {
            if (_text == null)
            {
                Kill();
                return;
            }

            int shown = progress >= 1f ? _visible : (int)(_visible * progress);
            _text.Value = progress >= 1f ? _end : _richText ? Typewriter.Prefix(_end, shown) : _end[..shown];
        }
    }
}

/// <summary>Cuts markup text after a number of visible characters.</summary>
internal static class Typewriter
{
    /// <summary>The characters outside tags.</summary>
    public static int VisibleLength(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int close = TagEnd(text, i);
            if (close > i)
            {
                i = close;
            }
            else
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The text up to its <paramref name="visible"/>-th visible character, with the tags opened so far closed.</summary>
    public static string Prefix(string text, int visible)
    {
        var open = new Stack<string>();
        var sb = new System.Text.StringBuilder(text.Length + 16);
        int shown = 0;
        for (int i = 0; i < text.Length && shown < visible; i++)
        {
            int close = TagEnd(text, i);
            if (close < 0)
            {
                sb.Append(text[i]);
                shown++;
                continue;
            }

            string tag = text.Substring(i + 1, close - i - 1);
            if (tag.StartsWith('/'))
            {
                if (open.Count > 0)
                {
                    open.Pop();
                }
            }
            else
            {
                int cut = tag.IndexOfAny(['=', ' ']);
                open.Push(cut < 0 ? tag : tag[..cut]);
            }

            sb.Append(text, i, close - i + 1);
            i = close;
        }

        while (open.Count > 0)
        {
            sb.Append("</").Append(open.Pop()).Append('>');
        }

        return sb.ToString();
    }

    // The index of the '>' closing a tag that starts at i; -1 when no tag starts there.
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<')
        {
            return -1;
        }

        int close = text.IndexOf('>', i + 1);
        return close > i + 1 ? close : -1;
    }
}
