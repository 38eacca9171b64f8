using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>A text that, with best fit on, takes the largest font size at which the whole text fits on one line.</summary>
public class UIShrinkText : UIText
{
    private readonly UIVertex[] _tmpVerts = new UIVertex[4];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Transform is not RectTransform rect) return;
        Rect r = rect.Rect;
        TextGenerator generator = UseFitSetting(r.Size);
        Vector2 anchor = GetTextAnchorPivot(Alignment);
        var reference = new Vector2(r.XMin + (r.XMax - r.XMin) * anchor.X, r.YMin + (r.YMax - r.YMin) * anchor.Y);
        Vector2 offset = PixelAdjustPoint(reference) - reference;

        // Every quad of the generator, its cursor quad included.
        IList<UIVertex> verts = generator.Verts;
        float unitsPerPixel = 1 / PixelsPerUnit;
        for (int q = 0; q + 4 <= verts.Count; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = verts[q + k];
                v.Position *= unitsPerPixel;
                if (offset != Vector2.Zero) v.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
                _tmpVerts[k] = v;
            }
            vh.AddUIVertexQuad(_tmpVerts);
        }
    }

    /// <summary>
    /// Lays the text out for <paramref name="extents"/>: with best fit, at the largest size from the maximum down
    /// at which every character shows on fewer than two lines (the minimum size when none fits); else at the font size.
    /// </summary>
    private TextGenerator UseFitSetting(Vector2 extents)
    {
        TextGenerationSettings settings = GetGenerationSettings(extents);
        settings.ResizeTextForBestFit = false;
        TextGenerator generator = CachedTextGenerator;
        string shown = Value;
        if (!ResizeTextForBestFit)
        {
            generator.Populate(shown, settings);
            return generator;
        }
        for (int size = ResizeTextMaxSize; size >= ResizeTextMinSize; size--)
        {
            settings.FontSize = size;
            generator.Populate(shown, settings);
            if (generator.CharacterCountVisible == shown.Length && generator.LineCount < 2) break;
        }
        return generator;
    }
}
