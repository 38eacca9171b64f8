using System.Collections;
using Game.UI.Base;

namespace Game;

/// <summary>The user-interface manager's contract; it adds nothing to the manager contract.</summary>
public interface IUIManager : IClientManager
{
}

/// <summary>
/// Loads the shell's two dialogs ahead (each is opened and closed at once, so a later message shows without a
/// load) and, when deactivated, destroys every open single-instance window.
/// </summary>
public sealed class UIManager : ClientManager, IUIManager
{
    public override IEnumerator Activate()
    {
        ConfirmWindow.Open(null)?.Close();
        MessageWindow.Open(null)?.Close();
        yield break;
    }

    public override void Deactivate() => SinglePanel.DestroyAll();
}
