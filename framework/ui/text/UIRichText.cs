using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI.RichText;

/// <summary>Raised with the name of the clicked link.</summary>
public sealed class HrefClickEvent : RunaEvent<string>
{
}

/// <summary>One link of the text: the vertices of its text and a box per line it covers, in local space.</summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = new();
}

/// <summary>One frame of one quad tag: where the tag starts in the laid-out text, the entry shown and the box size.</summary>
public struct SpriteTagInfo
{
    public int index;
    public string name;
    public Vector2 size;
}

/// <summary>One frame's quad: the tag's bottom-left corner and the four corners with the entry's texture coordinates.</summary>
public struct SpriteVertInfo
{
    public Vector3 textpos;
    public int[] triangles;
    public Vector2[] uv;
    public Vector3[] vertices;
}

/// <summary>
/// A text with two tags of its own on top of the text markup: a quad tag whose box shows a sprite of the sprite
/// asset (animated when several entries contain its name) and a link tag whose text is coloured, reacts to
/// presses and raises <see cref="OnHrefClick"/>. Both rest on the text generator giving character i of the
/// laid-out string the vertices 4i to 4i + 3. The widget is a pointer target only over its links.
/// </summary>
public class UIRichText : UIText, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ICanvasRaycastFilter
{
    // Texts come from content, players and servers: the patterns run without backtracking, so a text full of
    // opened but never closed tags takes time in proportion to its length (it took seconds per build before).
    private const RegexOptions TagOptions = RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;
    private static readonly Regex m_SpriteTagRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", TagOptions);
    private static readonly Regex s_HrefTagRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", TagOptions);
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Vector2[] s_NoUv = new Vector2[4];

    private string m_OutputText = "";
    // The text the links were last parsed from: a press or a pending click belongs to that text only.
    private string? _parsedText;
    private readonly List<SpriteVertInfo> m_SpriteInfos = new();
    private readonly List<SpriteVertInfo[]> m_AnimSpriteInfos = new();
    private readonly List<SpriteTagInfo[]> m_AnimSpiteTags = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private Mesh? m_spriteMesh;
    [Persist] public UIRichTextSpriteGraphic? m_SpriteGraphic;
    [Persist] private int m_MaxFrame = 8;
    [Persist] private float m_FrameInterval = 0.2f;
    [Persist] private Color m_HrefNormalColor = new(25 / 255f, 193 / 255f, 25 / 255f, 1);
    [Persist] private Color m_HrefPressColor = new(1, 108 / 255f, 0, 1);
    private HrefClickEvent m_OnHrefClick = new();
    private UISpriteAsset? m_SpriteAsset;
    private int m_CurrentTouchIndex = -1;
    private int m_CurrentClickIndex = -1;
    private float m_FTime;
    private int m_Index;

    // Scratch of the mesh build: the laid-out vertices in local units, and the sprite mesh's arrays.
    private readonly List<UIVertex> _built = new();
    private readonly List<Vector3> _meshVertices = new();
    private readonly List<Vector2> _meshUv = new();
    private TextGenerator? _heightGenerator;

    /// <summary>Kept for the scripts; the animation does not read it.</summary>
    public int MaxFrame
    {
        get => m_MaxFrame;
        set => m_MaxFrame = value;
    }

    /// <summary>Seconds per animation step of the inline sprites.</summary>
    public float FrameInterval
    {
        get => m_FrameInterval;
        set => m_FrameInterval = value;
    }

    public Color HrefNormalColor
    {
        get => m_HrefNormalColor;
        set
        {
            m_HrefNormalColor = value;
            SetVerticesDirty();
        }
    }

    public Color HrefPressColor
    {
        get => m_HrefPressColor;
        set
        {
            m_HrefPressColor = value;
            SetVerticesDirty();
        }
    }

    public HrefClickEvent OnHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? new HrefClickEvent();
    }

    /// <summary>The string the generator lays out: the text with its link tags turned into colour markup.</summary>
    public string OutputText => m_OutputText;

    /// <summary>The links of the current text.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The sprite quads shown now, one per quad tag.</summary>
    internal IReadOnlyList<SpriteVertInfo> SpriteInfos => m_SpriteInfos;

    internal Mesh? SpriteMesh => m_spriteMesh;

    protected override void OnWake()
    {
        base.OnWake();
        m_spriteMesh = new Mesh { Name = "rich text sprites" };
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (m_SpriteGraphic != null) m_SpriteAsset = m_SpriteGraphic!.m_SpriteAsset;
        SetVerticesDirty();
    }

    protected override void OnDestroyed()
    {
        if (m_spriteMesh != null) Destroy(m_spriteMesh);
        base.OnDestroyed();
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        ParseOutputText();
    }

    /// <summary>Turns every link tag into colour markup and notes the vertices of its text.</summary>
    private void ParseOutputText()
    {
        StringBuilder builder = s_TextBuilder;
        builder.Clear();
        m_HrefInfos.Clear();
        string text = Value;
        if (!string.Equals(text, _parsedText, StringComparison.Ordinal))
        {
            // A new text: the pressed link is gone, and a click must not report whichever link now has its number.
            _parsedText = text;
            m_CurrentTouchIndex = -1;
            m_CurrentClickIndex = -1;
        }
        string normal = "<color=#" + Hex(m_HrefNormalColor) + ">";
        string press = "<color=#" + Hex(m_HrefPressColor) + ">";
        int last = 0, ordinal = 0;
        foreach (Match match in s_HrefTagRegex.Matches(text))
        {
            builder.Append(text, last, match.Index - last);
            builder.Append(ordinal == m_CurrentTouchIndex ? press : normal);
            Group linkText = match.Groups[2];
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = builder.Length * 4,
                endIndex = (builder.Length + linkText.Length) * 4 - 1,
                name = match.Groups[1].Value,
            });
            builder.Append(text, linkText.Index, linkText.Length);
            builder.Append("</color>");
            last = match.Index + match.Length;
            ordinal++;
        }
        builder.Append(text, last, text.Length - last);
        m_OutputText = builder.ToString();
    }

    private static string Hex(Color c)
    {
        Color32 c32 = c.ToColor32();
        return c32.R.ToString("X2", CultureInfo.InvariantCulture) + c32.G.ToString("X2", CultureInfo.InvariantCulture) + c32.B.ToString("X2", CultureInfo.InvariantCulture);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Transform is not RectTransform rect) return;
        Rect r = rect.Rect;
        TextGenerator generator = CachedTextGenerator;
        generator.Populate(m_OutputText, GetGenerationSettings(r.Size));
        Vector2 offset = GetRoundingOffset(r);

        IList<UIVertex> verts = generator.Verts;
        int n = verts.Count;
        m_AnimSpiteTags.Clear();
        if (m_SpriteAsset != null) FindSpriteTags(verts, n);

        // Every quad but the generator's cursor quad.
        _built.Clear();
        AddScaledQuads(vh, verts, n - 4, offset, _built);

        ParseSpriteVerts(_built);
        DrawSprite();
        BuildHrefBoxes(_built);
    }

    private void FindSpriteTags(IList<UIVertex> verts, int n)
    {
        foreach (Match match in m_SpriteTagRegex.Matches(m_OutputText))
        {
            List<SpriteInfo> frames = m_SpriteAsset!.GetSpritesContainsName(match.Groups[1].Value);
            if (frames.Count == 0) continue;
            int first = match.Index * 4, last = (match.Index + match.Length) * 4 - 1;
            if (last >= n) continue;
            // A size with a percent sign is no number: the generator shows such a tag as text, and so it stays.
            if (!TryNumber(match.Groups[2].Value, out float size) || !TryNumber(match.Groups[3].Value, out float width)) continue;
            // Nor does a box too large for a number: the generator shows such a tag as text as well.
            if (!float.IsFinite(size * width)) continue;
            for (int i = first; i <= last; i++)
            {
                UIVertex v = verts[i];
                v.Uv0 = new Vector4(0, 0, v.Uv0.Z, v.Uv0.W);
                verts[i] = v;
            }
            var tags = new SpriteTagInfo[frames.Count];
            for (int f = 0; f < frames.Count; f++) tags[f] = new SpriteTagInfo { index = match.Index, name = frames[f].name, size = new Vector2(size * width, size) };
            m_AnimSpiteTags.Add(tags);
        }
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    private void ParseSpriteVerts(List<UIVertex> verts)
    {
        m_AnimSpriteInfos.Clear();
        m_SpriteInfos.Clear();
        foreach (SpriteTagInfo[] tags in m_AnimSpiteTags)
        {
            var frames = new SpriteVertInfo[tags.Length];
            for (int f = 0; f < tags.Length; f++) frames[f] = GetSpriteVertInfo(verts, tags[f]);
            m_AnimSpriteInfos.Add(frames);
            m_SpriteInfos.Add(frames[0]);
        }
    }

    private SpriteVertInfo GetSpriteVertInfo(List<UIVertex> verts, SpriteTagInfo tag)
    {
        int at = 4 * tag.index + 3;
        Vector3 p = at < verts.Count ? verts[at].Position : Vector3.Zero;
        return new SpriteVertInfo
        {
            textpos = p,
            vertices = [p, p + new Vector3(tag.size.X, tag.size.Y, 0), p + new Vector3(tag.size.X, 0, 0), p + new Vector3(0, tag.size.Y, 0)],
            uv = m_SpriteAsset != null ? m_SpriteAsset!.GetSpriteByName(tag.name)?.uv ?? s_NoUv : s_NoUv,
            triangles = new int[6],
        };
    }

    /// <summary>Puts the current frame of every quad tag into the sprite mesh and hands it to the sprite graphic.</summary>
    private void DrawSprite()
    {
        if (m_spriteMesh == null) return;
        if (m_SpriteInfos.Count == 0)
        {
            m_spriteMesh.Clear();
        }
        else
        {
            _meshVertices.Clear();
            _meshUv.Clear();
            var triangles = new int[m_SpriteInfos.Count * 6];
            for (int q = 0; q < m_SpriteInfos.Count; q++)
            {
                SpriteVertInfo info = m_SpriteInfos[q];
                _meshVertices.AddRange(info.vertices);
                for (int k = 0; k < 4; k++) _meshUv.Add(k < info.uv.Length ? info.uv[k] : Vector2.Zero);
                int b = 4 * q, t = 6 * q;
                triangles[t] = b;
                triangles[t + 1] = b + 1;
                triangles[t + 2] = b + 2;
                triangles[t + 3] = b + 1;
                triangles[t + 4] = b;
                triangles[t + 5] = b + 3;
            }
            m_spriteMesh.Clear();
            m_spriteMesh.Vertices = _meshVertices.ToArray();
            m_spriteMesh.Uv = _meshUv.ToArray();
            m_spriteMesh.Triangles = triangles;
        }
        if (m_SpriteGraphic != null) m_SpriteGraphic!.SetMesh(m_spriteMesh);
    }

    private void BuildHrefBoxes(List<UIVertex> verts)
    {
        foreach (HrefInfo info in m_HrefInfos)
        {
            info.boxes.Clear();
            if (info.startIndex >= verts.Count) continue;
            Vector3 p = verts[info.startIndex].Position;
            float minX = p.X, minY = p.Y, maxX = p.X, maxY = p.Y;
            for (int i = info.startIndex; i < info.endIndex && i < verts.Count; i++)
            {
                Vector3 v = verts[i].Position;
                if (v.X < minX)
                {
                    // Left of the box: the link went on in a new line.
                    info.boxes.Add(Rect.MinMaxRect(minX, minY, maxX, maxY));
                    minX = maxX = v.X;
                    minY = maxY = v.Y;
                    continue;
                }
                minX = MathF.Min(minX, v.X);
                maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }
            info.boxes.Add(Rect.MinMaxRect(minX, minY, maxX, maxY));
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        StepAnimation(Time.DeltaTime);
    }

    /// <summary>One frame of the inline animation: every interval all quad tags show their next frame together.</summary>
    internal void StepAnimation(float deltaTime)
    {
        m_FTime += deltaTime;
        if (m_FTime < m_FrameInterval) return;
        if (m_AnimSpriteInfos.Count > 0)
        {
            for (int t = 0; t < m_AnimSpriteInfos.Count; t++)
            {
                SpriteVertInfo[] frames = m_AnimSpriteInfos[t];
                m_SpriteInfos[t] = frames[m_Index % frames.Length];
            }
            DrawSprite();
            m_Index = m_Index + 1 >= int.MaxValue ? 0 : m_Index + 1;
        }
        m_FTime = 0;
    }

    // ---- layout: the link markup does not count ----

    public override float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public override float PreferredHeight
    {
        get
        {
            float width = RectTransform is { } rect ? rect.Rect.Width : 0;
            _heightGenerator ??= new TextGenerator();
            return _heightGenerator.GetPreferredHeight(m_OutputText, GetGenerationSettings(new Vector2(width, 0))) / PixelsPerUnit;
        }
    }

    // ---- pointer ----

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (Transform is not RectTransform rect) return false;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, sp, eventCamera, out Vector2 lp);
        return LinkAt(lp) >= 0;
    }

    private int LinkAt(Vector2 lp)
    {
        for (int i = 0; i < m_HrefInfos.Count; i++)
        {
            foreach (Rect box in m_HrefInfos[i].boxes)
            {
                if (box.Contains(lp)) return i;
            }
        }
        return -1;
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (Transform is not RectTransform rect) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 lp);
        int link = LinkAt(lp);
        if (link < 0) return;
        m_CurrentTouchIndex = link;
        m_CurrentClickIndex = link;
        SetVerticesDirty();
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (m_CurrentTouchIndex < 0) return;
        m_CurrentTouchIndex = -1;
        SetVerticesDirty();
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (m_CurrentClickIndex < 0) return;
        string name = m_HrefInfos.Count > m_CurrentClickIndex ? m_HrefInfos[m_CurrentClickIndex].name : "";
        m_CurrentClickIndex = -1;
        m_OnHrefClick.Invoke(name);
    }
}
