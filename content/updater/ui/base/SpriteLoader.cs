using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Hotfix.UI.Base;

/// <summary>The updater's picture loader for the UI widgets: pictures come from the application's built-in resources.</summary>
public sealed class SpriteLoader : IUISpriteLoader
{
    /// <summary>The length of "Assets/Resources/", which the built-in resources' paths leave out.</summary>
    private const int ResourcesPrefixLength = 17;

    public void LoadSprite(Image image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (string.IsNullOrEmpty(path) || path.Length <= ResourcesPrefixLength) return;
        string rest = path[ResourcesPrefixLength..];
        string? directory = Path.GetDirectoryName(rest);
        if (string.IsNullOrEmpty(directory)) return;
        image.Sprite = BuiltinResources.Load<Sprite>(directory.Replace('\\', '/') + "/" + Path.GetFileNameWithoutExtension(rest));
    }
}
