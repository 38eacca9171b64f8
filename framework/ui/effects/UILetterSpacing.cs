using System.Text.RegularExpressions;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// Spreads the characters of each laid-out line of its text by a spacing in hundredths of the font size,
/// honouring left, centre and right alignment; with rich text the supported tags neither count nor move.
/// </summary>
public class UILetterSpacing : MeshEffect
{
    public const string SupportedTagRegexPattersn = "<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>";

    private static readonly Regex s_tags = new(SupportedTagRegexPattersn, RegexOptions.CultureInvariant);

    [Persist] public bool useRichText;
    [Persist] private float m_spacing;
    private readonly List<UIVertex> _stream = new();

    /// <summary>Hundredths of the font size between characters.</summary>
    public float spacing
    {
        get => m_spacing;
        set
        {
            if (m_spacing == value) return;
            m_spacing = value;
            Graphic? g = Graphic;
            if (g != null) g!.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        if (!Modify(_stream)) return;
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    private bool Modify(List<UIVertex> verts)
    {
        Text? text = GetComponent<Text>();
        if (text == null)
        {
            Logger.Warning("{0}", "LetterSpacing: Missing Text component");
            return false;
        }

        // The string cut into its laid-out lines: the character before each wrapped line's start becomes a break.
        char[] chars = text!.Value.ToCharArray();
        IList<UILineInfo> lineInfos = text.CachedTextGenerator.Lines;
        for (int l = lineInfos.Count - 1; l >= 1; l--)
        {
            int at = lineInfos[l].StartCharIdx - 1;
            if (at >= 0 && at < chars.Length) chars[at] = '\n';
        }
        string[] lines = new string(chars).Split('\n');

        float letterOffset = m_spacing * text.FontSize / 100f;
        float alignmentFactor = (int)text.Alignment % 3 * 0.5f;
        bool rich = useRichText && text.SupportRichText;
        int glyph = 0, last = verts.Count - 1;
        foreach (string line in lines)
        {
            MatchCollection? tags = rich ? s_tags.Matches(line) : null;
            int length = line.Length;
            if (tags != null)
            {
                foreach (Match m in tags) length -= m.Length;
            }
            float lineOffset = alignmentFactor * letterOffset * (length - 1);
            int nextTag = 0, position = 0;
            for (int i = 0; i < line.Length; i++)
            {
                if (tags != null && nextTag < tags.Count && tags[nextTag].Index == i)
                {
                    // The tag is skipped: it takes glyphs but no position.
                    i += tags[nextTag].Length - 1;
                    glyph += tags[nextTag].Length;
                    nextTag++;
                    continue;
                }
                if (glyph * 6 + 5 > last) return true;
                float dx = letterOffset * position - lineOffset;
                for (int k = glyph * 6; k < glyph * 6 + 6; k++)
                {
                    UIVertex v = verts[k];
                    v.Position.X += dx;
                    verts[k] = v;
                }
                glyph++;
                position++;
            }
            glyph++;
        }
        return true;
    }
}
