using nLoom.Core.Localize;
using RunaEngine;

namespace nLoom.UI;

/// <summary>An image whose sprite path is made language-specific and loaded again at every language change.</summary>
public class UITextImage : UIImage
{
    /// <summary>The sprite's asset path without language, for instance "ui/title/logo.png".</summary>
    [Persist] protected string m_SpritePath = "";

    private Action<string>? _onLocalize;
    private ILocalization? _subscribed;

    public string SpritePath => m_SpritePath;

    protected override void OnWake()
    {
        base.OnWake();
        ApplyLocalizedImage();
        ILocalization? localization = UICustomSetting.Localization;
        if (localization == null) return;
        _onLocalize = OnLocalize;
        localization.OnLocalize += _onLocalize;
        _subscribed = localization;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed != null && _onLocalize != null) _subscribed.OnLocalize -= _onLocalize;
        _subscribed = null;
    }

    public void OnLocalize(string langCode) => ApplyLocalizedImage();

    /// <summary>Loads the path's variant of the current language: "dir/name.png" becomes "dir/name.{language}.png" (a language already in the name is replaced).</summary>
    public void ApplyLocalizedImage()
    {
        IUISpriteLoader? loader = UICustomSetting.SpriteLoader;
        ILocalization? localization = UICustomSetting.Localization;
        if (loader == null || localization == null || string.IsNullOrEmpty(m_SpritePath)) return;
        loader.LoadSprite(this, LocalizedPath(m_SpritePath, localization.Language));
    }

    internal static string LocalizedPath(string path, string language)
    {
        int slash = path.LastIndexOf('/');
        string directory = slash >= 0 ? path[..slash] : "", file = slash >= 0 ? path[(slash + 1)..] : path;
        string extension = Path.GetExtension(file);
        string name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file)) + "." + language + extension;
        return slash >= 0 ? directory + "/" + name : name;
    }
}
