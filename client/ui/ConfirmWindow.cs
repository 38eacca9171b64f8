/*
 * Asks the player a yes/no question in a single reused window and reports the choice through a
 * callback. The inherited Open builds the window on first use, stores the context and shows the
 * window, after which OnOpen fills in the texts. Either button leads to OnConfirm, which hides the
 * window before the callback runs, so a callback may open it again with a new question.
 */
using nLoom.UI;
using RunaEngine.UI;

namespace Game.UI.Base;

/// <summary>The shell's yes/no dialog: a localised message with a confirm and a cancel button.</summary>
public sealed class ConfirmWindow : SinglePanel<ConfirmWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Components/WindowFrame/GAME_ConfirmWindow.prefab";

    /// <summary>What the dialog shows (localisation ids; empty captions show the defaults) and what it answers: true for confirm.</summary>
    public sealed class ConfirmContext
    {
        public string? Text { get; set; }

        public string? ConfirmText { get; set; }

        public string? CancelText { get; set; }

        /// <summary>
        /// May be null; either button then only closes the window.
        /// </summary>
        public Action<bool>? callback { get; set; }
    }

    private UIText? _content;
    private UIText? _confirmText;
    private UIText? _cancelText;
    private Button? _confirmButton;
    private Button? _cancelButton;

    public override string PrefabPath => TemplatePath;

    public UIText? Content => _content;

    public UIText? ConfirmCaption => _confirmText;

    public UIText? CancelCaption => _cancelText;

    public Button? ConfirmButton => _confirmButton;

    public Button? CancelButton => _cancelButton;

    protected override void OnCreate()
    {
        _content = Find<UIText>(MessageWindow.ContentElement);
        _confirmButton = Find<Button>(MessageWindow.ConfirmButtonElement);
        // The paths are shared with MessageWindow, here giving
        // "SafeArea/Content/ConfirmButton/Text"; an element missing from the template leaves its
        // field null and is skipped later.
        _confirmText = Find<UIText>(MessageWindow.ConfirmButtonElement + "/" + MessageWindow.CaptionElement);
        _cancelButton = Find<Button>(MessageWindow.CancelButtonElement);
        _cancelText = Find<UIText>(MessageWindow.CancelButtonElement + "/" + MessageWindow.CaptionElement);
        // Wired here, not in OnOpen, because the instance is reused: adding listeners on each open
        // would answer one click several times.
        if (_confirmButton != null) _confirmButton.OnClick.AddListener(() => OnConfirm(true));
        if (_cancelButton != null) _cancelButton.OnClick.AddListener(() => OnConfirm(false));
    }

    protected override void OnOpen()
    {
        // With any other context the previous texts stay.
        if (Context is not ConfirmContext context) return;
        if (_content != null) _content.SetLocalizeId(context.Text);
        // A null or empty caption becomes ID_MESSAGE_BOX_CONFIRM; the message above has no such
        // fallback.
        if (_confirmText != null) _confirmText.SetLocalizeId(MessageWindow.OrDefault(context.ConfirmText, MessageWindow.DefaultConfirmText));
        if (_cancelText != null) _cancelText.SetLocalizeId(MessageWindow.OrDefault(context.CancelText, MessageWindow.DefaultCancelText));
    }

    protected override void OnClose()
    {
    }

    /// <summary>Closes the window, then answers the context's callback with <paramref name="result"/>.</summary>
    public void OnConfirm(bool result)
    {
        Action<bool>? callback = (Context as ConfirmContext)?.callback;
        CloseAndAnswer(callback == null ? null : () => callback(result));
    }
}
