using nLoom.Bundler.Interface;
using nLoom.Core.Localize;

namespace nLoom.UI;

/// <summary>
/// The toolkit's global service slots. The toolkit has no start-up of its own: whoever starts the client fills
/// them, and the widgets read them when they need a localised text or a picture by path. Every reader copes with
/// an empty slot. Main thread only.
/// </summary>
public static class UICustomSetting
{
    /// <summary>The asset loader, for the scripts (no native code reads it); null until set.</summary>
    public static IBundler? Bundler { get; set; }

    /// <summary>The localisation with which widgets resolve text ids; null until set.</summary>
    public static ILocalization? Localization { get; set; }

    /// <summary>The loader with which widgets put a picture found by asset path on an image; null until set.</summary>
    public static IUISpriteLoader? SpriteLoader { get; set; }
}
