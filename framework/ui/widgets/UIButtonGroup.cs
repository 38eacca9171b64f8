using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

public class UIButtonGroupEvent : RunaEvent<int>;

public class UIButtonGroupSelectConfirmEvent : RunaEvent<int>;

/// <summary>
/// A radio group of buttons: the member at the selected index is selected, the others are not. A member's
/// click first raises <see cref="onSelect"/>; then, when the group controls the state, the member is selected
/// and <see cref="onSelectedChanged"/> follows. Clicking the selected member does nothing.
/// </summary>
public class UIButtonGroup : UIBehaviour
{
    [Persist] protected List<UIButton?> m_Buttons = new();
    [Persist] protected int m_SelectedIndex = -1;
    [Persist] protected bool m_ControlButtonState = true;
    [Persist] protected bool m_ChangeButtonToTop;

    public UIButtonGroupEvent onSelectedChanged { get; } = new();

    public UIButtonGroupSelectConfirmEvent onSelect { get; } = new();

    public int ButtonCount => m_Buttons.Count;

    /// <summary>Whether a member's click selects it by itself (else the scripts call <see cref="SelectIndex"/>).</summary>
    public bool ControlButtonState
    {
        get => m_ControlButtonState;
        set => m_ControlButtonState = value;
    }

    /// <summary>Whether the selected member moves to the last sibling place (drawn on top).</summary>
    public bool ChangeButtonToTop
    {
        get => m_ChangeButtonToTop;
        set => m_ChangeButtonToTop = value;
    }

    /// <summary>The selected position (-1: none); setting it selects the members accordingly and raises nothing.</summary>
    public int SelectedIndex
    {
        get => m_SelectedIndex;
        set
        {
            m_SelectedIndex = value;
            for (int i = 0; i < m_Buttons.Count; i++)
            {
                UIButton? button = m_Buttons[i];
                if (button == null) continue;
                button.Selected = i == value;
                if (i == value && m_ChangeButtonToTop) button.Transform.SetSiblingIndex(ButtonCount - 1);
            }
        }
    }

    protected override void OnWake()
    {
        base.OnWake();
        SelectedIndex = m_SelectedIndex;
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            int index = i;
            UIButton? button = m_Buttons[i];
            if (button != null) button.OnClick.AddListener(() => OnButtonClick(index));
        }
    }

    private void OnButtonClick(int i)
    {
        if (i == m_SelectedIndex) return;
        onSelect.Invoke(i);
        if (m_ControlButtonState) SelectIndex(i);
    }

    /// <summary>Selects position <paramref name="i"/>; <see cref="onSelectedChanged"/> is raised only when it differs from the previous one.</summary>
    public void SelectIndex(int i)
    {
        int previous = m_SelectedIndex;
        SelectedIndex = i;
        if (i != previous) onSelectedChanged.Invoke(i);
    }

    public void DeselectAll()
    {
        m_SelectedIndex = -1;
        foreach (UIButton? button in m_Buttons)
        {
            if (button != null) button.Selected = false;
        }
    }

    /// <summary>
    /// Moves <paramref name="transform"/> under the group and makes the first button on or below it a member
    /// whose clicks report <paramref name="index"/>; the button's other click listeners are removed.
    /// </summary>
    public void AddButtonToGroup(Transform? transform, int index)
    {
        if (transform == null) return;
        transform.SetParent(Transform, false);
        UIButton? button = transform.GameObject.GetComponentInChildren<UIButton>(true);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnButtonClick(index));
        m_Buttons.Add(button);
    }

    /// <summary>Forgets every member (they keep their click listeners); nothing is selected.</summary>
    public void ClearButtonList()
    {
        m_SelectedIndex = -1;
        m_Buttons.Clear();
    }

    /// <summary>Removes a range of members; when the selected one is among them nothing is selected (no event).</summary>
    public void RemoveButtonRange(int index, int count)
    {
        if (index < 0 || count < 0 || index + count > m_Buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"the range {index} + {count} does not lie in the group's {m_Buttons.Count} members");
        for (int i = index; i < index + count; i++)
        {
            if (m_Buttons[i] is { Selected: true } button && button != null) m_SelectedIndex = -1;
        }
        m_Buttons.RemoveRange(index, count);
    }

    public UIButton? GetButtonAtIndex(int index) => m_Buttons[index];
}
