using System.Globalization;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Perfs;

/// <summary>
/// The console's cost tab: the on-screen monitor, the screen resolution and the texture size limit. Switches are
/// two-button groups, index 0 on and index 1 off.
/// </summary>
public class PerfPanel : ConsoleBasePanel
{
    [Persist] private UIButtonGroup? _monitorSwitch;
    [Persist] private GameObject? _monitorTemplate;
    [Persist] private InputField? _screenWidth;
    [Persist] private InputField? _screenHeight;
    [Persist] private UIButton? _btnSetScreenResolution;
    [Persist] private InputField? _textureLimit;
    [Persist] private UIButton? _btnSetTextureQuality;
    private GameObject? _monitor;

    internal void Assign(InputField width, InputField height, InputField textureLimit, UIButton? setResolution = null,
        UIButton? setTextureLimit = null, UIButtonGroup? monitorSwitch = null, GameObject? monitorTemplate = null)
    {
        (_screenWidth, _screenHeight, _textureLimit) = (width, height, textureLimit);
        (_btnSetScreenResolution, _btnSetTextureQuality, _monitorSwitch, _monitorTemplate) = (setResolution, setTextureLimit, monitorSwitch, monitorTemplate);
    }

    protected override void OnWake()
    {
        if (_monitorSwitch != null) _monitorSwitch.onSelectedChanged.AddListener(OnMonitorStateChanged);
        if (_btnSetScreenResolution != null) _btnSetScreenResolution.OnClick.AddListener(OnSetScreenResolutionClicked);
        if (_btnSetTextureQuality != null) _btnSetTextureQuality.OnClick.AddListener(OnSetTextureQualityClicked);
        if (_monitorTemplate != null)
        {
            _monitor = Instantiate(_monitorTemplate);
            _monitor.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_monitor != null) Destroy(_monitor);
    }

    public override void Reset()
    {
    }

    public override void Refresh()
    {
        if (_screenWidth != null) _screenWidth.Text = Screen.Width.ToString(CultureInfo.InvariantCulture);
        if (_screenHeight != null) _screenHeight.Text = Screen.Height.ToString(CultureInfo.InvariantCulture);
        if (_textureLimit != null) _textureLimit.Text = RunaEngine.Quality.TextureLimit.ToString(CultureInfo.InvariantCulture);
    }

    public void OnMonitorStateChanged(int index)
    {
        if (_monitor != null) _monitor.SetActive(index == 0);
    }

    private static bool TryParse(InputField? field, out int value)
    {
        value = 0;
        return field != null && int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public void OnSetScreenResolutionClicked()
    {
        if (!TryParse(_screenWidth, out int width) || !TryParse(_screenHeight, out int height))
        {
            EngineLog.Error("Parse screen width and height failed.");
            return;
        }
        Screen.SetResolution(width, height, true);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Screen size already set to: {0}, {1}", width, height));
        Refresh();
    }

    public void OnSetTextureQualityClicked()
    {
        if (!TryParse(_textureLimit, out int limit))
        {
            EngineLog.Error("Parse texture limit failed.");
            return;
        }
        RunaEngine.Quality.TextureLimit = limit;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Texture limit already set to: {0}", limit));
        Refresh();
    }
}
