namespace RunaEngine.EventSystems;

/// <summary>A behaviour that takes events from the event system; the interfaces below say which.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEvent eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEvent eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEvent eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEvent eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEvent eventData);
}

/// <summary>Told on press that a drag may follow (before the drag threshold is passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEvent eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEvent eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEvent eventData);
}

/// <summary>The wheel turned over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEvent eventData);
}

/// <summary>Return was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(EventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(EventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(EventData eventData);
}

/// <summary>Called every frame on the selected object (an input field takes the frame's typed text there).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(EventData eventData);
}
