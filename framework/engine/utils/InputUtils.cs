using RunaEngine;
using RunaEngine.EventSystems;

namespace nLoom.Core.Utils.Runa;

/// <summary>Input helpers over the engine's UI event system. Main thread only.</summary>
public static class InputUtils
{
    /// <summary>
    /// Whether any UI element lies under <paramref name="screenPosition"/>: the current event system casts a
    /// pointer at that position against every raycaster it knows. Camera and gesture code asks this before
    /// acting on a press, so a press on a panel does not also move the camera.
    /// </summary>
    /// <exception cref="InvalidOperationException">No event system is current.</exception>
    public static bool IsPointOverUIObject(Vector2 screenPosition)
    {
        EventSystem? current = EventSystem.Current;
        if (current == null) throw new InvalidOperationException("IsPointOverUIObject needs a current UI event system.");
        return current.IsPointOverUI(screenPosition);
    }
}
