using RunaEngine;

namespace Game;

/// <summary>Raises the application's pause and focus changes as script events.</summary>
public sealed class GameEventDispatcher : ScriptBehaviour
{
    /// <summary>True when the application goes to the background, false when it comes back.</summary>
    public sealed class ApplicationPauseEvent : RunaEvent<bool>;

    /// <summary>True when the application gains the focus, false when it loses it.</summary>
    public sealed class ApplicationFocusEvent : RunaEvent<bool>;

    public ApplicationPauseEvent onApplicationPauseEvent = new();
    public ApplicationFocusEvent onApplicationFocusEvent = new();

    public void RemoveAllEventListeners()
    {
        onApplicationPauseEvent.RemoveAllListeners();
        onApplicationFocusEvent.RemoveAllListeners();
    }

    protected override void OnApplicationPaused(bool paused) => onApplicationPauseEvent.Invoke(paused);

    protected override void OnApplicationFocused(bool focused) => onApplicationFocusEvent.Invoke(focused);
}
