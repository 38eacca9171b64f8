using RunaEngine;

namespace Hotfix.UI.Base;

/// <summary>
/// The clickable part of an updater window's button: the window binds what a click does, and a click (from the
/// UI's pointer events, or <see cref="Click"/>) runs it.
/// </summary>
public sealed class HotfixButton : ScriptBehaviour
{
    public Action? OnClick { get; set; }

    public void Click() => OnClick?.Invoke();
}
