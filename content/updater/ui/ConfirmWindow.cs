using Hotfix.Updater;
using RunaEngine.UI;

namespace Hotfix.UI;

/// <summary>The updater's yes/no dialog.</summary>
public sealed class ConfirmWindow : Base.SinglePanel<ConfirmWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Hotfix/ConfirmWindow.prefab";

    /// <summary>What the dialog says and does; empty button texts show the localised defaults.</summary>
    public sealed class ConfirmContext
    {
        public string? Text;
        public string? ConfirmText;
        public string? CancelText;

        /// <summary>Runs with true for confirm, false for cancel.</summary>
        public Action<bool>? callback;
    }

    private Text? _content;
    private Button? _confirmButton;
    private Text? _confirmText;
    private Button? _cancelButton;
    private Text? _cancelText;

    protected override string PrefabPath => TemplatePath;

    protected override void OnCreate()
    {
        _content = Find<Text>("Content/Text");
        _confirmButton = Find<Button>("Content/ConfirmButton");
        _confirmText = Find<Text>("Content/ConfirmButton/Text");
        _cancelButton = Find<Button>("Content/CancelButton");
        _cancelText = Find<Text>("Content/CancelButton/Text");
        if (_confirmButton != null) _confirmButton.OnClick.AddListener(() => InvokeConfirm(true));
        if (_cancelButton != null) _cancelButton.OnClick.AddListener(() => InvokeConfirm(false));
    }

    protected override void OnOpen()
    {
        if (Context is not ConfirmContext context) return;
        if (_content != null) _content.Value = context.Text ?? string.Empty;
        if (_confirmText != null) _confirmText.Value = OrDefault(context.ConfirmText, "ID_COMPONENT_BUTTON_TEXT_CONFIRM");
        if (_cancelText != null) _cancelText.Value = OrDefault(context.CancelText, "ID_COMPONENT_BUTTON_TEXT_CANCEL");
    }

    protected override void OnClose()
    {
    }

    /// <summary>As pressing confirm (true) or cancel (false).</summary>
    public void OnConfirm(bool value) => InvokeConfirm(value);

    /// <summary>Runs the context's callback, then closes (unless the callback opened this dialog anew).</summary>
    public void InvokeConfirm(bool value) =>
        AnswerAndClose(Context is ConfirmContext { callback: { } callback } ? () => callback(value) : null);

    public string ContentText => _content != null ? _content.Value : string.Empty;

    public string ConfirmLabel => _confirmText != null ? _confirmText.Value : string.Empty;

    public string CancelLabel => _cancelText != null ? _cancelText.Value : string.Empty;

    /// <summary>The two buttons, for the UI's pointer events (and tests).</summary>
    public Button? ConfirmButton => _confirmButton;

    public Button? CancelButton => _cancelButton;

    internal static string OrDefault(string? text, string defaultTextId) =>
        string.IsNullOrEmpty(text) ? UpdaterBase.GetLocalizedText(defaultTextId) : text;
}
