using RunaEngine.UI;

namespace RunaEngine.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system. Every enabled raycaster in the scenes takes part in
/// each raycast of the event system; the hits of all of them are merged and sorted top-most first.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEvent eventData, List<RaycastResult> results);

    /// <summary>The camera the pointer's ray comes from; null for an overlay canvas (screen pixels straight in).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters with a higher priority sort their hits above those of lower ones.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Between equal sort priorities, a higher render priority (drawn later) sorts above.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnabled() => CanvasUpdates.Current.Raycasters.Add(this);

    protected override void OnDisabled() => CanvasUpdates.Current.Raycasters.Remove(this);
}
