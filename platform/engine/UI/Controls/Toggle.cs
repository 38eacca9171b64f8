using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// An on/off control: a click or submit flips it; its graphic (the check mark) shows while it is on. In a
/// <see cref="ToggleGroup"/> switching one on switches the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Persist] private bool m_IsOn;
    [Persist] private Graphic? m_Graphic;
    [Persist] private ToggleGroup? m_Group;

    [Persist] private RunaEvent<bool> _onValueChanged = new();

    /// <summary>Raised with the new state whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public RunaEvent<bool> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic ? m_Graphic : null;
        set
        {
            m_Graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => m_Group ? m_Group : null;
        set
        {
            MainThread.Check();
            if (m_Group) m_Group!.UnregisterToggle(this);
            m_Group = value;
            if (m_Group && _live)
            {
                m_Group!.RegisterToggle(this);
                if (m_IsOn) m_Group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        MainThread.Check();
        if (m_IsOn == value) return;
        m_IsOn = value;
        ToggleGroup? group = Group;
        if ((object?)group != null && group.IsActiveAndEnabled && IsActive())
        {
            // The last one on in a group that must keep one stays on.
            if (m_IsOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                m_IsOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        ShowState();
        if (notify) _onValueChanged.Invoke(m_IsOn);
    }

    private void ShowState()
    {
        Graphic? g = Graphic;
        if ((object?)g != null) g.CanvasRenderer.Alpha = m_IsOn ? 1 : 0;
    }

    private void Flip()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEvent eventData) => Flip();

    public virtual void OnSubmit(EventData eventData) => Flip();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ToggleGroup? group = Group;
        if ((object?)group != null)
        {
            group.RegisterToggle(this);
            if (m_IsOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this, false);
        }
        ShowState();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ToggleGroup? group = Group;
        if ((object?)group != null) group.UnregisterToggle(this);
    }
}

/// <summary>
/// Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/> is set, also at least one (the first
/// registered is switched on when none is).
/// </summary>
public class ToggleGroup : UIBehaviour
{
    [Persist] private bool m_AllowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary><paramref name="toggle"/> went on: every other toggle of the group goes off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            Toggle t = _toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
        {
            if (t && t.IsOn) return true;
        }
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t && t.IsOn);

    /// <summary>Switches every toggle off (even when the group keeps one on: the next switch-on restores that).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (Toggle t in _toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            m_AllowSwitchOff = old;
        }
    }

    /// <summary>A group that must keep one on switches its first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }

    protected override void OnFirstFrame() => EnsureValidState();
}
