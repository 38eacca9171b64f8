using System.Collections;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

public class UIPageViewItemChangedEvent : RunaEvent<RectTransform, UIPageView.Direction>;

/// <summary>
/// A swipe pager showing one page at a time on three panels that change roles (left, centre, right) as the
/// pages turn. A drag of more than a tenth of the page width turns the page; every drag ends in an eased
/// settle of the centre panel back to where the drag began. The scripts fill the panels on its events.
/// </summary>
public class UIPageView : ScriptBehaviour
{
    public enum Direction
    {
        /// <summary>To the next page: the content moved left.</summary>
        Left = 0,

        /// <summary>To the previous page.</summary>
        Right = 1,
    }

    public RectTransform? panel0;
    public RectTransform? panel1;
    public RectTransform? panel2;

    /// <summary>The page width in screen widths.</summary>
    public float Multiple = 2;

    public int minimumPage = 1;
    public int maximumPage = 5;

    private RectTransform? _panelCentral;
    private RectTransform? _panelLeft;
    private RectTransform? _panelRight;
    private Vector3 _mouseDownPos;
    private Vector3 _panelDragStartPos;
    private Vector3 _panelDragLastPos;
    private readonly bool _horizontalOnly = true;
    private float _width;
    private int _iCurrentPage = 1;
    private bool _busy;

    public UIPageViewItemChangedEvent onItemChanged { get; } = new();

    public UIPageViewItemChangedEvent onItemChangedComplete { get; } = new();

    /// <summary>The current page; a new value is taken only while the current page lies in 1 .. <see cref="maximumPage"/>.</summary>
    public int CurrentPage
    {
        get => _iCurrentPage;
        set
        {
            if (_iCurrentPage >= 1 && _iCurrentPage <= maximumPage) _iCurrentPage = value;
        }
    }

    protected override void OnWake()
    {
        _panelCentral = panel1;
        _panelLeft = panel0;
        _panelRight = panel2;
    }

    protected override void OnFirstFrame()
    {
        _width = Multiple * Screen.Width;
        PlaceSides();
    }

    public RectTransform? GetPageCentral() => _panelCentral;

    private void PlaceSides()
    {
        if (_panelCentral == null) return;
        float x = _panelCentral.AnchoredPosition.X;
        if (_panelLeft != null) _panelLeft.AnchoredPosition = new Vector2(x - _width, _panelLeft.AnchoredPosition.Y);
        if (_panelRight != null) _panelRight.AnchoredPosition = new Vector2(x + _width, _panelRight.AnchoredPosition.Y);
    }

    private void PageLeft(int newPage)
    {
        if (_iCurrentPage >= maximumPage) return;
        CurrentPage = newPage;
        (_panelCentral, _panelLeft, _panelRight) = (_panelRight, _panelCentral, _panelLeft);
        onItemChanged.Invoke(_panelCentral!, Direction.Left);
    }

    private void PageRight(int newPage)
    {
        if (_iCurrentPage <= minimumPage) return;
        CurrentPage = newPage;
        (_panelCentral, _panelLeft, _panelRight) = (_panelLeft, _panelRight, _panelCentral);
        onItemChanged.Invoke(_panelCentral!, Direction.Right);
    }

    /// <summary>Turns to page <paramref name="index"/> in one rotation and settles.</summary>
    public void MoveToPage(int index)
    {
        if (_iCurrentPage < minimumPage || _iCurrentPage > maximumPage || _iCurrentPage == index) return;
        if (_iCurrentPage < index) PageLeft(index);
        else PageRight(index);
        StartRoutine(Settle());
    }

    private bool Refuses(RectTransform panel) => panel != _panelCentral || _busy || Input.TouchCount > 1;

    public void OnBeginDrag(RectTransform panel)
    {
        if (Refuses(panel)) return;
        _panelDragStartPos = panel.AnchoredPosition3D;
        _mouseDownPos = Input.MousePosition;
        _panelDragLastPos = _mouseDownPos;
    }

    public void OnDrag(RectTransform panel)
    {
        if (Refuses(panel)) return;
        Vector3 pointer = Input.MousePosition;
        Vector3 d = pointer - _mouseDownPos;
        _panelDragLastPos = pointer;
        if ((d.X < 0 && _iCurrentPage == maximumPage) || (d.X > 0 && _iCurrentPage == minimumPage)) return;
        if ((d.X < 0 && _iCurrentPage > maximumPage) || (d.X > 0 && _iCurrentPage < minimumPage)) d.X *= 0.5f;
        panel.AnchoredPosition = new Vector2(_panelDragStartPos.X + d.X, _panelDragStartPos.Y + (_horizontalOnly ? 0 : d.Y));
        PlaceSides();
    }

    public void OnEndDrag(RectTransform panel)
    {
        if (Refuses(panel)) return;
        float dx = panel.AnchoredPosition.X - _panelDragStartPos.X;
        if (dx < -(_width / 10)) PageLeft(_iCurrentPage + 1);
        else if (dx > _width / 10) PageRight(_iCurrentPage - 1);
        StartRoutine(Settle());
    }

    /// <summary>Eases the centre panel to where the last drag began in about half a second (quartic ease-out).</summary>
    private IEnumerator Settle()
    {
        if (_busy)
        {
            yield return null;
            onItemChangedComplete.Invoke(_panelCentral!, Direction.Left);
            yield break;
        }

        _busy = true;
        RectTransform panel = _panelCentral!;
        Vector3 start = panel.AnchoredPosition3D;
        Vector3 end = _panelDragStartPos;
        float p = 0;
        do
        {
            p += 2 * Time.DeltaTime;
            float u = 1 - p;
            float t = Math.Clamp(1 - u * u * u * u, 0f, 1f);
            panel.AnchoredPosition3D = Vector3.LerpUnclamped(start, end, t);
            PlaceSides();
            yield return null;
        }
        while (p < 1);

        panel.AnchoredPosition3D = end;
        _busy = false;
        yield return null;
        onItemChangedComplete.Invoke(_panelCentral!, Direction.Left);
    }
}
