/*
 * Polls the text's layout each frame and, once it has a line, turns it into bars in two steps:
 * GetUnderlineProperties measures the lines held by the cached generator, then CreateUnderLines
 * replaces the child objects with one image per measurement. _curCharacterCount holds the count
 * the bars were last made for. Each bar has its own texture, and the pointer handlers dim and
 * restore it by rewriting the pixels.
 */
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>One bar under one line of text.</summary>
public struct UnderlineProperty
{
    public Color _color;

    /// <summary>x and y of the bar's anchored position.</summary>
    public Vector3 _position;
    public float _width;
    public float _height;
    public Vector2 _privot;
}

/// <summary>
/// Draws a bar in the text's colour under every line of the <see cref="UIText"/> beside it, and dims the bars
/// while pressed. The bars are made again only when the number of laid-out characters changes.
/// </summary>
public class Underline : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedAlpha = 0.7f;

    private UIText? _text;
    private int _curCharacterCount;
    private readonly List<UIImage> _lines = new();
    private bool _isInitUnderline;

    internal IReadOnlyList<UIImage> Lines => _lines;

    protected override void OnFirstFrame() => _text = GetComponent<UIText>();

    protected override void OnFrame()
    {
        if (_text == null) return;
        TextGenerator generator = _text!.CachedTextGenerator;
        if (!_isInitUnderline)
        {
            // Nothing is laid out yet; the flag stays false, so the next frame tries again.
            if (generator.LineCount < 1) return;
            _isInitUnderline = true;
            _curCharacterCount = generator.CharacterCount;
            CreateUnderLines(GetUnderlineProperties());
            return;
        }
        if (generator.CharacterCount == _curCharacterCount) return;
        _curCharacterCount = generator.CharacterCount;
        CreateUnderLines(GetUnderlineProperties());
    }

    public List<UnderlineProperty> GetUnderlineProperties()
    {
        var list = new List<UnderlineProperty>();
        if (_text == null) return list;
        TextGenerator generator = _text!.CachedTextGenerator;
        IList<UICharInfo> characters = generator.Characters;
        foreach (UILineInfo line in generator.Lines)
        {
            UICharInfo c = characters[line.StartCharIdx];
            // Whole-number division: size 24 gives 2, while sizes under 10 give 0, raised to 1
            // below.
            int height = _text.FontSize / 10;
            list.Add(new UnderlineProperty
            {
                _color = _text.Color,
                _height = height == 0 ? 1 : height,
                _width = GetWidth(line.StartCharIdx, characters),
                _position = new Vector3(c.CursorPos.X, c.CursorPos.Y - line.Height, 0),
                _privot = GetTextAnchorPivot(_text.Alignment),
            });
        }
        return list;
    }

    /// <summary>From character <paramref name="idx"/> to the left edge of its line's last character (the final cursor on the last line).</summary>
    public float GetWidth(int idx, IList<UICharInfo> info)
    {
        float start = info[idx].CursorPos.X;
        for (int i = idx; i + 1 < info.Count; i++)
        {
            // A cursor that jumps back to the left marks the next line. With x at 0, 10, 20, 0,
            // 10, index 0 stops at the third character and gives 20; index 3 runs to the final
            // entry and gives 10.
            if (info[i + 1].CursorPos.X < info[i].CursorPos.X) return info[i].CursorPos.X - start;
            if (i + 1 == info.Count - 1) return info[i + 1].CursorPos.X - start;
        }
        // Reached only when idx is the final entry, with nothing after it to measure to.
        return 0;
    }

    /// <summary>
    /// Gives the pivot for an alignment, x running from 0 at the left to 1 at the right and y from
    /// 0 at the bottom to 1 at the top; an unlisted value counts as lower left.
    /// </summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0, 1),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1),
        TextAnchor.UpperRight => new Vector2(1, 1),
        TextAnchor.MiddleLeft => new Vector2(0, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0, 0),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0),
        TextAnchor.LowerRight => new Vector2(1, 0),
        _ => new Vector2(0, 0),
    };

    public void CreateUnderLines(List<UnderlineProperty> list)
    {
        // All children go, bars or not, so nothing else can be kept under this object. Counting
        // down keeps the remaining indexes valid even if a child leaves at once.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        _lines.Clear();
        TextAnchor alignment = _text != null ? _text!.Alignment : TextAnchor.UpperLeft;
        for (int i = 0; i < list.Count; i++)
        {
            UnderlineProperty p = list[i];
            var go = new GameObject("underline" + i, typeof(RectTransform));
            go.Transform.SetParent(Transform, false);
            UIImage image = go.AddComponent<UIImage>();
            var rect = (RectTransform)go.Transform;
            rect.Pivot = p._privot;
            // A line of one character has no width; its bar is still one pixel, since a texture needs one.
            int w = Math.Max(1, (int)p._width), h = Math.Max(1, (int)p._height);
            // One texture per bar, because pressing rewrites its pixels. The size is in whole
            // pixels: a width of 57.8 was cut to 57.
            var texture = new Texture2D(w, h, TextureFormat.RGBA32, false);
            var pixels = new Color[w * h];
            Array.Fill(pixels, p._color);
            texture.SetPixels(pixels);
            texture.Apply();
            image.Sprite = Sprite.Create(texture, new Rect(0, 0, w, h), Vector2.Zero);
            image.SetNativeSize();
            // x must name the point the pivot stands for: the line's start when left-aligned, 0
            // when centred, and the right edge when right-aligned, so a start of 40 and a width of
            // 60 give 100.
            float x = p._position.X;
            if (alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter) x = 0;
            if (alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight) x += p._width;
            rect.AnchoredPosition = new Vector2(x, p._position.Y);
            _lines.Add(image);
        }
    }

    public void OnPointerDown(PointerEvent eventData) => ScaleAlpha(PressedAlpha);

    public void OnPointerUp(PointerEvent eventData) => ScaleAlpha(1 / PressedAlpha);

    /// <summary>
    /// Multiplies the stored alpha, so press and release must come in pairs: 1 drops to 0.7, and
    /// 0.7 times 1 / 0.7 returns to about 1, within the rounding of RGBA32's eight-bit alpha.
    /// </summary>
    private void ScaleAlpha(float factor)
    {
        foreach (UIImage line in _lines)
        {
            if (line == null || line.Sprite == null) continue;
            Texture2D texture = line.Sprite!.Texture;
            Color[] pixels = texture.GetPixels();
            for (int i = 0; i < pixels.Length; i++) pixels[i].A *= factor;
            texture.SetPixels(pixels);
            texture.Apply();
        }
    }
}
