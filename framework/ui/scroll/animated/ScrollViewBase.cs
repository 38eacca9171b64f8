using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI.AnimatedScrollView;

/// <summary>
/// A cell of a <see cref="ScrollViewBase{TItemData, TContext}"/>: it is given an item to show and its place
/// along the scroll, 0 to 1, from which it poses itself.
/// </summary>
public abstract class ScrollCellBase<TItemData, TContext> : ScriptBehaviour where TContext : class, new()
{
    /// <summary>The item shown, or -1.</summary>
    public int Index { get; set; } = -1;

    protected TContext Context { get; private set; } = null!;

    public virtual bool IsVisible => GameObject.ActiveSelf;

    public virtual void SetContext(TContext context) => Context = context;

    public virtual void Initialize()
    {
    }

    public virtual void SetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>Shows <paramref name="itemData"/>.</summary>
    public abstract void UpdateContent(TItemData itemData);

    /// <summary>Poses the cell at <paramref name="position"/> along the scroll (0 to 1).</summary>
    public abstract void UpdatePosition(float position);
}

/// <summary>
/// A scroll view whose cells are placed by their position along the scroll rather than by layout: item i sits
/// at <see cref="cellOffset"/> + (i - scroll position) × <see cref="cellInterval"/>, and the cells whose place
/// lies in 0 .. 1 are shown, each cell object reused for whichever item comes into its slot.
/// </summary>
public abstract class ScrollViewBase<TItemData, TContext> : UIBehaviour where TContext : class, new()
{
    /// <summary>The distance of two neighbouring items along the scroll (0 to 1).</summary>
    public float cellInterval = 0.2f;

    /// <summary>The place of the item the scroll position names.</summary>
    public float cellOffset = 0.5f;

    /// <summary>The parent of the cell objects; the view's own object when unset.</summary>
    public Transform? cellContainer;

    private readonly List<ScrollCellBase<TItemData, TContext>> _cells = [];
    private IList<TItemData> _items = [];
    private float _currentPosition;
    private bool _initialized;

    protected TContext Context { get; } = new();

    protected IList<TItemData> ItemsSource => _items;

    /// <summary>The template copied for every cell; it carries a cell behaviour.</summary>
    protected abstract GameObject? CellPrefab { get; }

    protected override void OnWake() => EnsureInitialized();

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        Initialize();
    }

    protected virtual void Initialize()
    {
    }

    /// <summary>Shows <paramref name="items"/>, every cell refilled.</summary>
    protected virtual void UpdateContents(IList<TItemData> items)
    {
        EnsureInitialized();
        _items = items ?? throw new ArgumentNullException(nameof(items));
        Lay(true);
    }

    /// <summary>Moves the view to scroll position <paramref name="position"/> (in items).</summary>
    protected virtual void UpdatePosition(float position)
    {
        _currentPosition = position;
        Lay(false);
    }

    private void Lay(bool refresh)
    {
        float interval = cellInterval;
        if (!(interval > 0)) return;
        // The first item whose place is at or after 0, and the slots needed to cover up to 1.
        int first = (int)MathF.Ceiling(_currentPosition - cellOffset / interval);
        int slots = (int)MathF.Ceiling(1 / interval) + 1;
        int used = 0;
        for (int k = 0; k < slots; k++)
        {
            int index = first + k;
            float place = cellOffset + (index - _currentPosition) * interval;
            if (place > 1) break;
            if (index < 0 || index >= _items.Count) continue;
            ScrollCellBase<TItemData, TContext>? cell = Slot(used++);
            if (cell == null) return;
            if (refresh || cell.Index != index || !cell.IsVisible)
            {
                cell.Index = index;
                cell.SetVisible(true);
                cell.UpdateContent(_items[index]);
            }

            cell.UpdatePosition(place);
        }

        for (int k = used; k < _cells.Count; k++)
        {
            _cells[k].Index = -1;
            _cells[k].SetVisible(false);
        }
    }

    private ScrollCellBase<TItemData, TContext>? Slot(int k)
    {
        while (_cells.Count <= k)
        {
            GameObject? prefab = CellPrefab;
            if (prefab == null) return null;
            GameObject copy = EngineObject.Instantiate(prefab, cellContainer != null ? cellContainer : Transform, false);
            ScrollCellBase<TItemData, TContext>? cell = copy.GetComponent<ScrollCellBase<TItemData, TContext>>();
            if (cell == null) throw new InvalidOperationException($"the cell template {prefab.Name} has no cell behaviour");
            cell.SetContext(Context);
            cell.Initialize();
            _cells.Add(cell);
        }

        return _cells[k];
    }
}

/// <summary>
/// Turns drags into a scroll position in items (0 to the item count - 1) and reports every change of it.
/// </summary>
public class Scroller : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The drag distance of one item, in the scroller's own pixels along its axis; its length when 0.</summary>
    public float scrollSensitivity;

    public bool vertical = true;

    private readonly RunaEvent<float> _onValueChanged = new();
    private float _position;
    private float _dragStartPosition;
    private Vector2 _dragStart;
    private bool _dragging;

    /// <summary>The number of items the position runs over.</summary>
    public int TotalCount { get; private set; }

    public float Position
    {
        get => _position;
        set
        {
            float clamped = Math.Clamp(value, 0, Math.Max(0, TotalCount - 1));
            if (clamped == _position) return;
            _position = clamped;
            _onValueChanged.Invoke(_position);
        }
    }

    public void SetTotalCount(int totalCount)
    {
        TotalCount = Math.Max(0, totalCount);
        Position = _position;
    }

    /// <summary>Calls <paramref name="callback"/> with the position whenever it changes.</summary>
    public void OnValueChanged(Action<float> callback) => _onValueChanged.AddListener(callback);

    public void JumpTo(int index) => Position = index;

    private float ItemLength()
    {
        if (scrollSensitivity > 0) return scrollSensitivity;
        Rect rect = ((RectTransform)Transform).Rect;
        return MathF.Max(1, vertical ? rect.Height : rect.Width);
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        _dragging = true;
        _dragStart = eventData.Position;
        _dragStartPosition = _position;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging) return;
        Vector2 moved = eventData.Position - _dragStart;
        // Content follows the finger: dragging up (or left) brings later items in.
        float along = vertical ? moved.Y : -moved.X;
        Position = _dragStartPosition + along / ItemLength();
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        _dragging = false;
        Position = MathF.Round(_position);
    }
}
