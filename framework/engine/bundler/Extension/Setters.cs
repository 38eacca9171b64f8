/*
 * Puts loaded assets on audio sources, projectors, renderers and sprite renderers. Each extension
 * method passes its component to the asset's SetTo and names a nested setter class as type
 * argument; that class holds the single property assignment. A further property needs the same
 * pair: an extension method and a setter type of its own.
 */
using nLoom.Bundler.Base;
using nLoom.Bundler.Interface;
using RunaEngine;

namespace nLoom.Bundler.Extension;

// Each operation puts a loaded asset on one property of a component and holds it on the component's scene object
// (see IAsset.SetTo): the asset that the same property got the same way before gives its reference back.

public static class AudioSourceExtensions
{
    public static void SetClip(this AudioSource target, IAsset asset) => asset.SetTo<AudioSource, AudioClip, AudioClipSetter>(target);

    public sealed class AudioClipSetter : PropertySetterProxy<AudioSource, AudioClip>
    {
        /// <summary>
        /// A null asset is assigned as it is, which leaves the source without a clip.
        /// </summary>
        public override void Set(AudioSource target, AudioClip? asset) => target.Clip = asset;
    }
}

public static class ProjectorExtension
{
    public static void SetMaterial(this Projector target, IAsset asset) => asset.SetTo<Projector, Material, MaterialSetter>(target);

    public sealed class MaterialSetter : PropertySetterProxy<Projector, Material>
    {
        public override void Set(Projector target, Material? asset) => target.Material = asset;
    }
}

public static class RendererExtensions
{
    public static void SetMaterial(this Renderer target, IAsset asset) => asset.SetTo<Renderer, Material, MaterialSetter>(target);

    /// <summary>
    /// Component and asset types equal those of SetMaterial, so the setter type alone tells the two
    /// operations apart.
    /// </summary>
    public static void SetSharedMaterial(this Renderer target, IAsset asset) => asset.SetTo<Renderer, Material, SharedMaterialSetter>(target);

    public sealed class MaterialSetter : PropertySetterProxy<Renderer, Material>
    {
        public override void Set(Renderer target, Material? asset) => target.Material = asset;
    }

    public sealed class SharedMaterialSetter : PropertySetterProxy<Renderer, Material>
    {
        /// <summary>
        /// Has the same signature as MaterialSetter.Set, so a mix-up of the two properties would
        /// still compile.
        /// </summary>
        public override void Set(Renderer target, Material? asset) => target.SharedMaterial = asset;
    }
}

public static class SpriteRendererExtensions
{
    public static void SetSprite(this SpriteRenderer target, IAsset asset) => asset.SetTo<SpriteRenderer, Sprite, SpriteSetter>(target);

    public sealed class SpriteSetter : PropertySetterProxy<SpriteRenderer, Sprite>
    {
        /// <summary>
        /// Null is passed on here too and clears the sprite.
        /// </summary>
        public override void Set(SpriteRenderer target, Sprite? asset) => target.Sprite = asset;
    }
}
