using RunaEngine.UI;

namespace Hotfix.UI;

/// <summary>The updater's one-button dialog.</summary>
public sealed class MessageWindow : Base.SinglePanel<MessageWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Hotfix/MessageWindow.prefab";

    /// <summary>What the dialog says and does; an empty button text shows the localised default.</summary>
    public sealed class MessageContext
    {
        public string? Text;
        public string? ConfirmText;
        public Action? callback;
    }

    private Text? _content;
    private Button? _confirmButton;
    private Text? _confirmText;

    protected override string PrefabPath => TemplatePath;

    protected override void OnCreate()
    {
        _content = Find<Text>("Content/Text");
        _confirmButton = Find<Button>("Content/ConfirmButton");
        _confirmText = Find<Text>("Content/ConfirmButton/Text");
        if (_confirmButton != null) _confirmButton.OnClick.AddListener(InvokeConfirm);
    }

    protected override void OnOpen()
    {
        if (Context is not MessageContext context) return;
        if (_content != null) _content.Value = context.Text ?? string.Empty;
        if (_confirmText != null) _confirmText.Value = ConfirmWindow.OrDefault(context.ConfirmText, "ID_COMPONENT_BUTTON_TEXT_CONFIRM");
    }

    protected override void OnClose()
    {
    }

    /// <summary>Runs the context's callback, then closes (unless the callback opened this dialog anew).</summary>
    public void InvokeConfirm() => AnswerAndClose(Context is MessageContext { callback: { } callback } ? callback : null);

    public string ContentText => _content != null ? _content.Value : string.Empty;

    public string ConfirmLabel => _confirmText != null ? _confirmText.Value : string.Empty;

    public Button? ConfirmButton => _confirmButton;
}
