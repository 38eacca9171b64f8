using RunaEngine;

namespace nLoom.UI.AnimatedScrollView;

/// <summary>
/// A carousel cell of the animated scroll view: its animation is scrubbed by the scroll position, and while it is
/// near the middle of the visible range it is drawn above the other cells.
/// </summary>
public class FashionItemCell : Cell
{
    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        Animator? a = animator;
        if (a != null && a.IsActiveAndEnabled)
        {
            int layer = FirstScrollLayer(a);
            if (layer >= 0) a.Play(AnimatorHash.Scroll, layer, position);
        }

        // Compared in double, as the carousel's authoring does, so the edges 0.3 and 0.7 fall the same way.
        double p = position;
        if (p > 0.3 && p <= 0.7) Transform.SetAsLastSibling();

        // The pose stays where the position put it.
        if (a != null) a.Speed = 0;
    }

    private static int FirstScrollLayer(Animator a)
    {
        for (int i = 0; i < a.LayerCount; i++)
        {
            if (a.HasState(i, Animator.StringToHash(a.GetLayerName(i) + ".scroll"))) return i;
        }

        return -1;
    }
}
