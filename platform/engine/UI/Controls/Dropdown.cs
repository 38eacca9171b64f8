using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A control that shows its chosen option and, when clicked, opens a list of all options made from its
/// template: an inactive child holding one item (a toggle with a text below it), copied once per option. The
/// open list and a blocker behind it that covers the screen sort above the rest of the UI; choosing an item
/// sets <see cref="Value"/> and hides the list, and so does a click on the blocker.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>One option: its text and an optional image.</summary>
    [Persistable]
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;

        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }
    }

    /// <summary>The sorting order of an open list; its blocker sorts one below it.</summary>
    public const int ListSortingOrder = 30000;

    [Persist] private RectTransform? m_Template;
    [Persist] private Text? m_CaptionText;
    [Persist] private Image? m_CaptionImage;
    [Persist] private List<OptionData> m_Options = new();
    [Persist] private int m_Value;

    [Persist] private RunaEvent<int> _onValueChanged = new();
    private GameObject? _list;
    private GameObject? _blocker;
    private readonly List<Toggle> _items = new();

    public RunaEvent<int> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RectTransform? Template
    {
        get => m_Template ? m_Template : null;
        set
        {
            m_Template = value;
            // The template is only copied, never shown itself.
            if (_live && value) value!.GameObject.SetActive(false);
        }
    }

    public Text? CaptionText
    {
        get => m_CaptionText ? m_CaptionText : null;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => m_CaptionImage ? m_CaptionImage : null;
        set
        {
            m_CaptionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The options; after changing the list, call <see cref="RefreshShownValue"/>.</summary>
    public List<OptionData> Options
    {
        get => m_Options;
        set
        {
            m_Options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (string t in texts) m_Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>The index of the chosen option (kept inside the options).</summary>
    public int Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list;

    private void Set(int value, bool notify)
    {
        MainThread.Check();
        int v = m_Options.Count == 0 ? 0 : Math.Clamp(value, 0, m_Options.Count - 1);
        if (v == m_Value) return;
        m_Value = v;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(v);
    }

    /// <summary>The caption shows the chosen option (empty when there is none).</summary>
    public void RefreshShownValue()
    {
        OptionData? option = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        Text? caption = CaptionText;
        if ((object?)caption != null) caption.Value = option?.Text ?? "";
        Image? image = CaptionImage;
        if ((object?)image != null)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image;
        }
    }

    public virtual void OnPointerClick(PointerEvent eventData) => Show();

    public virtual void OnSubmit(EventData eventData) => Show();

    /// <summary>Opens the list of options (nothing when it is open, the control is not interactable or has no template).</summary>
    public void Show()
    {
        MainThread.Check();
        RectTransform? template = Template;
        if (!IsActive() || !IsInteractable() || IsExpanded || (object?)template == null) return;
        Toggle? itemTemplate = template.GameObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if ((object?)itemTemplate == null)
        {
            EngineLog.Error($"the dropdown '{Name}' has a template without an item: the template needs a toggle below it");
            return;
        }
        Canvas? root = RootCanvas();
        if ((object?)root == null) return;

        GameObject list = Instantiate(template.GameObject, template.Parent, false);
        list.Name = "Dropdown List";
        list.SetActive(true);
        OnTop(list, ListSortingOrder);
        Toggle itemInList = list.GetComponentInChildren<Toggle>(includeInactive: true)!;
        Transform itemParent = itemInList.Transform.Parent!;
        _items.Clear();
        for (int i = 0; i < m_Options.Count; i++)
        {
            GameObject item = Instantiate(itemInList.GameObject, itemParent, false);
            item.Name = $"Item {i}: {m_Options[i].Text}";
            item.SetActive(true);
            // Items stand one below the other, the first where the template's item stands.
            if (item.Transform is RectTransform itemRect && itemInList.Transform is RectTransform first)
                itemRect.AnchoredPosition = first.AnchoredPosition - new Vector2(0, i * first.Rect.Height);
            Toggle toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_Value);
            Text? label = item.GetComponentInChildren<Text>();
            if ((object?)label != null) label.Value = m_Options[i].Text;
            toggle.OnValueChanged.AddListener(_ => Choose(toggle));
            _items.Add(toggle);
        }
        itemInList.GameObject.SetActive(false);
        _list = list;

        // The blocker covers the screen behind the list: a click beside the list closes it.
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rect = (RectTransform)blocker.Transform;
        rect.SetParent(root.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        OnTop(blocker, ListSortingOrder - 1);
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        _blocker = blocker;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        MainThread.Check();
        if (_list) Destroy(_list!);
        if (_blocker) Destroy(_blocker!);
        _list = _blocker = null;
        _items.Clear();
    }

    private void Choose(Toggle toggle)
    {
        // The chosen item stays on even when it was on already.
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        int index = _items.IndexOf(toggle);
        if (index >= 0) Value = index;
        Hide();
    }

    private static void OnTop(GameObject go, int order)
    {
        Canvas canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        if (go.GetComponent<CanvasRaycaster>() == null) go.AddComponent<CanvasRaycaster>();
    }

    private Canvas? RootCanvas()
    {
        Canvas? nearest = GameObject.GetComponentInParent<Canvas>();
        return (object?)nearest == null ? null : nearest.RootCanvas;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Transform? t = Template;
        if ((object?)t != null) t.GameObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }
}
