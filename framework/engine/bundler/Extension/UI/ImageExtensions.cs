using nLoom.Bundler.Base;
using nLoom.Bundler.Interface;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.Bundler.Extension.UI;

/// <summary>Puts loaded sprites and materials on user-interface images, holding them on the image's scene object.</summary>
public static class ImageExtensions
{
    public static void SetSprite(this Image target, IAsset asset) => asset.SetTo<Image, Sprite, SpriteSetter>(target);

    public static void SetOverrideSprite(this Image target, IAsset asset) => asset.SetTo<Image, Sprite, OverrideSpriteSetter>(target);

    public static void SetMaterial(this Image target, IAsset asset) => asset.SetTo<Image, Material, MaterialSetter>(target);

    public sealed class SpriteSetter : PropertySetterProxy<Image, Sprite>
    {
        public override void Set(Image target, Sprite? asset) => target.Sprite = asset;
    }

    public sealed class OverrideSpriteSetter : PropertySetterProxy<Image, Sprite>
    {
        public override void Set(Image target, Sprite? asset) => target.OverrideSprite = asset;
    }

    public sealed class MaterialSetter : PropertySetterProxy<Image, Material>
    {
        // An empty material puts the image back on the default UI material.
        public override void Set(Image target, Material? asset) => target.Material = asset!;
    }
}
