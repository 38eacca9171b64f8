using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>Puts the picture found at an asset path on a UI image.</summary>
public interface IUISpriteLoader
{
    void LoadSprite(Image image, string path);
}
