namespace RunaEngine.UI;

/// <summary>
/// The layout sizes of a rectangle, asked of the enabled layout elements on its object: of those with the
/// highest priority that have an opinion (a value of 0 or more), the largest value wins. A rectangle without
/// such elements answers 0 for every size.
/// </summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    /// <summary>The minimum size along an axis (0: horizontal, 1: vertical).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size along an axis: never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0), Get(rect, Property.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0), Get(rect, Property.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0);

    /// <summary>
    /// The minimum, preferred (never below the minimum) and flexible sizes along an axis, asked of the elements
    /// in one walk: what a layout group reads of each child.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        ArgumentNullException.ThrowIfNull(rect);
        min = preferred = flexible = 0;
        int bestMin = int.MinValue, bestPreferred = int.MinValue, bestFlexible = int.MinValue;
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { _live: false }) continue;
            int priority = e.LayoutPriority;
            bool horizontal = axis == 0;
            Pick(horizontal ? e.MinWidth : e.MinHeight, priority, ref min, ref bestMin);
            Pick(horizontal ? e.PreferredWidth : e.PreferredHeight, priority, ref preferred, ref bestPreferred);
            Pick(horizontal ? e.FlexibleWidth : e.FlexibleHeight, priority, ref flexible, ref bestFlexible);
        }
        preferred = MathF.Max(min, preferred);
    }

    private static void Pick(float v, int priority, ref float value, ref int best)
    {
        if (priority < best || v < 0) return;
        if (priority > best)
        {
            value = v;
            best = priority;
        }
        else if (v > value)
        {
            value = v;
        }
    }

    private static float Get(RectTransform rect, Property property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float value = defaultValue;
        int best = int.MinValue;
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { _live: false }) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
