using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>A text that, with best fit on, takes the largest font size at which the whole text fits on one line.</summary>
public class UIShrinkText : UIText
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Transform is not RectTransform rect) return;
        Rect r = rect.Rect;
        TextGenerator generator = UseFitSetting(r.Size);
        // Every quad of the generator, its cursor quad included.
        AddScaledQuads(vh, generator.Verts, generator.Verts.Count, GetRoundingOffset(r));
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
