using System.Collections;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.FoldingMenu;

/// <summary>
/// The trunk of a folding menu: opens and closes its leaf container by animating the trunk element's length
/// (height, or width when not vertical) between its closed length and the closed length plus its leaves.
/// </summary>
public class FoldingMenuTrunkNode : ScriptBehaviour
{
    /// <summary>Seconds of the open and close animation.</summary>
    public const float EleasticSpeed = 0.5f;

    public bool isVertical = true;

    [Transient] public RectTransform? parentRectTransform;
    [Transient] public List<FoldingMenuLeafNode> childNodes = [];

    private float _endContainerLength;
    private float _startContainerLength;
    private bool _measured;

    protected override void OnFirstFrame() => Measure();

    /// <summary>
    /// Measures the closed and open lengths, once: at the node's first frame, or earlier when the trunk is
    /// switched in the frame the menu was built (the menu lays the trunk out at once, so its sizes hold then).
    /// Measuring later, while an animation runs, would take a length half-way as the closed one.
    /// </summary>
    private void Measure()
    {
        RectTransform? element = parentRectTransform;
        if (_measured || element == null) return;
        _measured = true;
        _startContainerLength = Length(element);
        if (childNodes.Count == 0) return;
        float spacing = element.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group ? group.Spacing : 0;
        float open = _startContainerLength;
        foreach (FoldingMenuLeafNode leaf in childNodes)
        {
            open += spacing + (leaf.Transform is RectTransform rect ? Length(rect) : 0);
        }

        _endContainerLength = open;
    }

    private float Length(RectTransform rect) => isVertical ? rect.Rect.Height : rect.Rect.Width;

    /// <summary>Opens or closes the container; an animation already running is not stopped.</summary>
    public void SwitchNode(bool isOpen)
    {
        if (childNodes.Count == 0) return;
        Measure();
        if (IsActiveAndEnabled) StartRoutine(Animate(isOpen ? _endContainerLength : _startContainerLength));
        foreach (FoldingMenuLeafNode leaf in childNodes) leaf.IsOpen = isOpen;
    }

    /// <summary>
    /// From the next frame, each frame moves the length by (target - length) × 2t, t being the time passed
    /// before that frame, until t reaches <see cref="EleasticSpeed"/>: the first step moves nothing and the last
    /// one stops a little short.
    /// </summary>
    private IEnumerator Animate(float target)
    {
        RectTransform? element = parentRectTransform;
        if (element == null) yield break;
        float t = 0;
        yield return null;
        while (element != null)
        {
            float current = Length(element);
            element.SetSizeWithCurrentAnchors(isVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, current + (target - current) * 2 * t);
            t += Time.DeltaTime;
            if (t >= EleasticSpeed) yield break;
            yield return null;
        }
    }
}

/// <summary>A leaf of a folding menu.</summary>
public class FoldingMenuLeafNode : ScriptBehaviour
{
    [Transient] public bool IsOpen;

    public void SwitchNode() => IsOpen = !IsOpen;
}
