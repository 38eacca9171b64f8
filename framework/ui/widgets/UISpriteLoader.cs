using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using nLoom.Core.Base;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>Loads a sprite by asset path through the asset loader and puts it on an image, which then holds the asset.</summary>
public sealed class UISpriteLoader : BaseObject<IBundler>, IUISpriteLoader
{
    private IBundler? _bundler;

    protected override void OnCreate(IBundler bundler) => _bundler = bundler;

    protected override void OnDestroy()
    {
    }

    public void LoadSprite(Image image, string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (_bundler == null) throw new InvalidOperationException("the sprite loader was not created with an asset loader");
        ILoadRequest request = _bundler.Load(path);
        image.SetSprite(request.GetAsset<Sprite>());
    }
}
