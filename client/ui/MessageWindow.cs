using nLoom.UI;
using RunaEngine.UI;

namespace Game.UI.Base;

/// <summary>
/// The shell's one-button dialog: a localised message and a confirm button. The button is the UI system's button
/// (the toolkit's button derives from it, so templates may carry either).
/// </summary>
public sealed class MessageWindow : SinglePanel<MessageWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Components/WindowFrame/GAME_MessageWindow.prefab";
    public const string ContentElement = "SafeArea/Content/Text";
    public const string ConfirmButtonElement = "SafeArea/Content/ConfirmButton";
    public const string CancelButtonElement = "SafeArea/Content/CancelButton";
    public const string CaptionElement = "Text";
    public const string DefaultConfirmText = "ID_MESSAGE_BOX_CONFIRM";
    public const string DefaultCancelText = "ID_MESSAGE_BOX_CANCEL";

    /// <summary>What the dialog shows (localisation ids; an empty caption shows the default) and does on confirm.</summary>
    public sealed class MessageContext
    {
        public string? Text { get; set; }

        public string? ConfirmText { get; set; }

        public Action? Callback { get; set; }
    }

    private UIText? _content;
    private UIText? _confirmText;
    private Button? _confirmButton;

    public override string PrefabPath => TemplatePath;

    public UIText? Content => _content;

    public UIText? ConfirmCaption => _confirmText;

    public Button? ConfirmButton => _confirmButton;

    protected override void OnCreate()
    {
        _content = Find<UIText>(ContentElement);
        _confirmButton = Find<Button>(ConfirmButtonElement);
        _confirmText = Find<UIText>(ConfirmButtonElement + "/" + CaptionElement);
        if (_confirmButton != null) _confirmButton.OnClick.AddListener(OnConfirm);
    }

    /// <summary>Shows the context's texts; opened without a message context the window keeps the texts it had.</summary>
    protected override void OnOpen()
    {
        if (Context is not MessageContext context) return;
        if (_content != null) _content.SetLocalizeId(context.Text);
        if (_confirmText != null) _confirmText.SetLocalizeId(OrDefault(context.ConfirmText, DefaultConfirmText));
    }

    protected override void OnClose()
    {
    }

    /// <summary>Closes the window, then runs the context's callback.</summary>
    public void OnConfirm() => CloseAndAnswer((Context as MessageContext)?.Callback);

    internal static string OrDefault(string? text, string defaultId) => string.IsNullOrEmpty(text) ? defaultId : text;
}
