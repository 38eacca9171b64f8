using System.Collections;
using System.Globalization;
using Hotfix.UI.Base;
using Hotfix.Updater;
using nLoom.Core.Behaviours;
using Orbi;
using Platform.Tween;
using RunaEngine;
using RunaEngine.UI;

namespace Hotfix.UI;

/// <summary>
/// The updater's main window: background pictures with tips, a status text, a two-part progress bar, the
/// installed versions and a clear-cache button. The updaters and the decompressor drive it.
/// </summary>
public class HotfixWindow : SinglePanel<HotfixWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Hotfix/HotfixWindow.prefab";

    /// <summary>The seconds the updaters take for a progress change.</summary>
    public const float DefaultTweenDuration = 0.2f;

    private Image? _background;
    private Text? _text;
    private Image? _progressLeft;
    private Image? _progressRight;
    private Text? _tipsTitle;
    private Text? _tipsContent;
    private Text? _engineVersion;
    private Text? _assetsVersion;
    private Button? _btnClearCache;
    private HotfixWindowBehaviour? _hotfixBehaviour;
    private AnimationList? _animations;

    /// <summary>What the clear-cache button runs.</summary>
    public Action? OnClearCache { get; set; }

    protected override string PrefabPath => TemplatePath;

    protected override void OnCreate()
    {
        _background = Find<Image>("Background");
        _text = Find<Text>("SafeArea/Text");
        _progressLeft = Find<Image>("SafeArea/Progress/Progresses/ProgressLeft");
        _progressRight = Find<Image>("SafeArea/Progress/Progresses/ProgressRight");
        _tipsTitle = Find<Text>("SafeArea/Tips/TipsTitle");
        _tipsContent = Find<Text>("SafeArea/Tips/TipsContent");
        _engineVersion = Find<Text>("SafeArea/Versions/EngineVersion");
        _assetsVersion = Find<Text>("SafeArea/Versions/AssetsVersion");
        _btnClearCache = Find<Button>("SafeArea/BtnClearCache");
        _hotfixBehaviour = Transform!.GameObject.GetComponent<HotfixWindowBehaviour>();
        _animations = Transform.GameObject.GetComponent<AnimationList>();
        SetText(string.Empty);
        if (_progressLeft != null) _progressLeft.FillAmount = 0;
        if (_progressRight != null) _progressRight.FillAmount = 0;
        if (_btnClearCache != null) _btnClearCache.OnClick.AddListener(() => OnClearCache?.Invoke());
    }

    protected override void OnOpen()
    {
        if (_hotfixBehaviour != null)
        {
            _hotfixBehaviour.StopAllRoutines();
            _hotfixBehaviour.StartRoutine(BackgroundCycle());
        }
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        invoker.OnBackPressed -= OnBackPressed;
        invoker.OnBackPressed += OnBackPressed;
    }

    protected override void OnClose()
    {
        if (_hotfixBehaviour != null) _hotfixBehaviour.StopAllRoutines();
        OrbiApi.GetInvoker().OnBackPressed -= OnBackPressed;
    }

    /// <summary>The status text.</summary>
    public virtual void SetText(string text)
    {
        if (_text != null) _text.Value = text;
    }

    /// <summary>The status text shown now.</summary>
    public string StatusText => _text != null ? _text.Value : string.Empty;

    /// <summary>Both fills go to <paramref name="value"/>, at once or tweened over <paramref name="duration"/> seconds; a running fill tween stops.</summary>
    public virtual void SetProgress(float value, bool immediately, float duration)
    {
        foreach (Image? fill in new[] { _progressLeft, _progressRight })
        {
            if (fill == null) continue;
            Tweens.Kill(fill);
            if (immediately)
            {
                fill.FillAmount = value;
            }
            else
            {
                Image image = fill;
                Tweens.Play(new ValueTween(image, image.FillAmount, value, duration, v => image.FillAmount = v));
            }
        }
    }

    /// <summary>The fill of the left and the right progress image.</summary>
    public (float Left, float Right) Progress =>
        (_progressLeft != null ? _progressLeft.FillAmount : 0, _progressRight != null ? _progressRight.FillAmount : 0);

    /// <summary>Shows or hides both progress images.</summary>
    public virtual void ShowProgress(bool show)
    {
        if (_progressLeft != null) _progressLeft.GameObject.SetActive(show);
        if (_progressRight != null) _progressRight.GameObject.SetActive(show);
    }

    public void SetVersion(string engineVersion, string assetsVersion)
    {
        if (_engineVersion != null) _engineVersion.Value = Format("ID_ENGINE_VERSION", engineVersion);
        if (_assetsVersion != null) _assetsVersion.Value = Format("ID_ASSETS_VERSION", assetsVersion);
    }

    /// <summary>The final display: the status text fades in, then the bar shows empty under "starting up".</summary>
    public void StartingUp()
    {
        if (_text == null) return;
        ValueTween fade = ValueTween.Alpha(_text, 1f, 0.5f);
        fade.OnComplete = () =>
        {
            ShowProgress(true);
            SetProgress(0, true, DefaultTweenDuration);
            SetText(UpdaterBase.GetLocalizedText("ID_STARTING_UP"));
            if (_animations != null) _animations.Play("Startup");
        };
    }

    /// <summary>
    /// Plays the fade-out clip to its end, then closes. The back key is let go first: a question it opened now
    /// would go with the window unanswered, as the hand-over that follows destroys every updater window.
    /// </summary>
    public IEnumerator FadeOutAndClose()
    {
        OrbiApi.GetInvoker().OnBackPressed -= OnBackPressed;
        if (_animations != null) yield return _animations.PlayUntilFinished("FadeOut");
        Close();
    }

    /// <summary>The back key answers an open dialog (a confirmation with cancel, a message with its button), else asks whether to quit.</summary>
    private void OnBackPressed()
    {
        if (ConfirmWindow.IsActiveAndOpened())
        {
            ConfirmWindow.GetPanel()!.InvokeConfirm(false);
        }
        else if (MessageWindow.IsActiveAndOpened())
        {
            MessageWindow.GetPanel()!.InvokeConfirm();
        }
        else
        {
            ConfirmWindow.Open(new ConfirmWindow.ConfirmContext
            {
                Text = UpdaterBase.GetLocalizedText("ID_QUIT_GAME_CONFIRM"),
                callback = quit =>
                {
                    if (quit) Hotfix.Quit();
                },
            });
        }
    }

    private IEnumerator BackgroundCycle()
    {
        HotfixWindowBehaviour? behaviour = _hotfixBehaviour;
        string[]? paths = behaviour != null ? behaviour.Backgrounds : null;
        if (behaviour == null || paths == null || paths.Length < 2) yield break;

        int index = EngineRandom.Range(0, paths.Length);
        Sprite? first = Hotfix.ResourceManager?.LoadAsset<Sprite>(paths[index]);
        if (first != null && _background != null) _background.Sprite = first;
        SetTips(index);
        while (true)
        {
            yield return new WaitSeconds(behaviour.ChangeBackgroundInterval);
            int next;
            do
            {
                next = EngineRandom.Range(0, paths.Length);
            }
            while (next == index);
            index = next;
            Sprite? loaded = null;
            if (Hotfix.ResourceManager != null) yield return Hotfix.ResourceManager.LoadAssetAsync<Sprite>(paths[index], s => loaded = s);
            if (loaded != null)
            {
                if (_background != null) _background.Sprite = loaded;
                SetTips(index);
            }
        }
    }

    private void SetTips(int index)
    {
        string number = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (_tipsTitle != null) _tipsTitle.Value = UpdaterBase.GetLocalizedText("ID_HOTFIX_TIPS_TITLE_" + number);
        if (_tipsContent != null) _tipsContent.Value = UpdaterBase.GetLocalizedText("ID_HOTFIX_TIPS_CONTENT_" + number);
    }

    /// <summary>The tips title shown now.</summary>
    public string TipsTitle => _tipsTitle != null ? _tipsTitle.Value : string.Empty;

    /// <summary>The background picture shown now.</summary>
    public Sprite? Background => _background != null ? _background.Sprite : null;

    private static string Format(string textId, string argument) =>
        string.Format(CultureInfo.CurrentCulture, UpdaterBase.GetLocalizedText(textId), argument);
}
