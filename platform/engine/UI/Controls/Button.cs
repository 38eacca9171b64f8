using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked or submitted while it is active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Persist] private RunaEvent _onClick = new();

    public RunaEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? throw new ArgumentNullException(nameof(value));
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEvent eventData) => Press();

    public virtual void OnSubmit(EventData eventData) => Press();
}
