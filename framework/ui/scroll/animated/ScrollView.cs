using RunaEngine;

namespace nLoom.UI.AnimatedScrollView;

/// <summary>What the cells of a <see cref="ScrollView"/> share: the view itself.</summary>
public class Context
{
    public ScrollView? ScrollView;
}

/// <summary>One item of a <see cref="ScrollView"/>.</summary>
public class ItemData
{
    public ItemData(string message) => Message = message;

    public string Message { get; }
}

public class CellUpdateContentEvent : RunaEvent<Cell, ItemData>;

/// <summary>The toolkit's animated scroll view: every cell's content update goes to one event, which the scripts fill cells from.</summary>
public class ScrollView : ScrollViewBase<ItemData, Context>
{
    public Scroller? scroller;
    public GameObject? cellPrefab;
    public CellUpdateContentEvent onCellUpdateContent = new();

    private Action<float>? _onScroll;

    protected override GameObject? CellPrefab => cellPrefab;

    protected override void Initialize()
    {
        base.Initialize();
        Context.ScrollView = this;
        if (scroller != null) scroller.OnValueChanged(_onScroll ??= UpdatePosition);
    }

    /// <summary>Shows <paramref name="items"/> and lets the scroller run over them.</summary>
    public void UpdateData(IList<ItemData> items)
    {
        UpdateContents(items);
        if (scroller != null) scroller.SetTotalCount(items.Count);
    }
}

/// <summary>A cell that shows its place along the scroll as a frozen pose of its animation state "scroll".</summary>
public class Cell : ScrollCellBase<ItemData, Context>
{
    public Animator? animator;

    [Transient] public float currentPosition;

    public static class AnimatorHash
    {
        public static readonly int Scroll = Animator.StringToHash("scroll");
    }

    public override void UpdateContent(ItemData itemData)
    {
        ScrollView? view = Context.ScrollView;
        if (view != null) view.onCellUpdateContent.Invoke(this, itemData);
    }

    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        Animator? a = animator;
        if (a == null || !a.IsActiveAndEnabled) return;
        bool[] layers = ScrollLayers(a);
        for (int layer = 0; layer < layers.Length; layer++)
        {
            if (layers[layer]) a.Play(AnimatorHash.Scroll, layer, position);
        }

        a.Speed = 0;
    }

    private AnimatorController? _layersOf;
    private bool[] _scrollLayers = [];

    // Which layers have the state "scroll", found once per controller: the state is played on each of them.
    private bool[] ScrollLayers(Animator a)
    {
        AnimatorController? controller = a.Controller;
        if (ReferenceEquals(controller, _layersOf) && _scrollLayers.Length == a.LayerCount) return _scrollLayers;
        _layersOf = controller;
        _scrollLayers = new bool[a.LayerCount];
        for (int i = 0; i < _scrollLayers.Length; i++) _scrollLayers[i] = a.HasState(i, Animator.StringToHash(a.GetLayerName(i) + ".scroll"));
        return _scrollLayers;
    }

    protected override void OnEnabled() => UpdatePosition(currentPosition);
}
