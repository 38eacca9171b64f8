/*
 * Keeps a text graphic's string and typographic settings in persisted fields; each property setter
 * stores its value first and then calls an inherited dirty method, which marks the vertices, the
 * vertices and layout, or everything.
 */
namespace RunaEngine.UI;

/// <summary>A graphic that shows a string in its rectangle.</summary>
public class Text : Graphic
{
    [Persist] private string m_Text = "";
    [Persist] private int m_FontSize = 14;
    [Persist] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [Persist] private float m_LineSpacing = 1;
    [Persist] private bool m_RichText = true;

    /// <summary>The string shown; null is taken as empty.</summary>
    public virtual string Value
    {
        get
        {
            MainThread.Check();
            return m_Text;
        }
        set
        {
            MainThread.Check();
            // Null is replaced before the comparison, so assigning null to an already empty text
            // returns early and marks nothing dirty.
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize
    {
        get => m_FontSize;
        set
        {
            if (m_FontSize == value) return;
            m_FontSize = value;
            SetAllDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set
        {
            if (m_Alignment == value) return;
            m_Alignment = value;
            // Only the vertices are marked: alignment places the same text differently within the
            // rectangle, whereas a new string or font size also marks layout.
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set
        {
            m_LineSpacing = value;
            SetAllDirty();
        }
    }

    /// <summary>Whether markup in the string is read as markup.</summary>
    public bool SupportRichText
    {
        get => m_RichText;
        set
        {
            m_RichText = value;
            SetVerticesDirty();
        }
    }
}
