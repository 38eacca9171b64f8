using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.DynamicAtlas;

/// <summary>
/// The panel side of the dynamic atlas: owns one atlas, moves the sprites of the batching images below it into
/// the atlas when it wakes (tallest textures first) and gives each a sprite cut from the atlas, so that the
/// panel draws from one texture. Images join and leave as their sprite or parent changes.
/// </summary>
public class UIDynamicAtlasGroup : UIBehaviour, IDynamicAtlasGroup
{
    [Persist] public DynamicAtlasSize atlasSize = DynamicAtlasSize.Size_1024;
    [Persist] private bool m_CloseBatch;

    private string _name = "";
    private List<UIImage>? imageList = new();
    private DynamicAtlas? _dynamicAtlas;
    private OnCallBackTexRect? _onGetImage;

    /// <summary>The atlas; null when the group is switched off or the device cannot copy textures.</summary>
    public DynamicAtlas? dynamicAtlas => _dynamicAtlas;

    /// <summary>Switches the group off; changing it later neither makes nor destroys the atlas.</summary>
    public bool closeBath
    {
        get => m_CloseBatch;
        set => m_CloseBatch = value;
    }

    /// <summary>The images whose sprites now come from the atlas.</summary>
    public IReadOnlyList<UIImage> Images => (IReadOnlyList<UIImage>?)imageList ?? [];

    protected override void OnWake()
    {
        base.OnWake();
        if (m_CloseBatch) return;
        if (DynamicAtlasConfig.kUsingCopyTexture && (SystemInfo.CopyTextureSupport & CopyTextureSupport.Basic) == 0)
        {
            Logger.Warning("{0}", "Current device not supported copytexture!");
            return;
        }
        _name = GameObject.Name;
        _dynamicAtlas = new DynamicAtlas(atlasSize, _name);
        InitDynamicAtlas();
    }

    /// <summary>Joins every image of the subtree, inactive ones and the group's own included, tallest texture first.</summary>
    public void InitDynamicAtlas()
    {
        var images = new List<UIImage>();
        GetComponentsInChildren(true, images);
        images.Sort(SortImageList);
        for (int i = images.Count - 1; i >= 0; i--) AddUIImage(images[i]);
    }

    /// <summary>Orders images by their texture's height, those without a texture first.</summary>
    public int SortImageList(UIImage image1, UIImage image2)
    {
        Texture2D? t1 = TextureOf(image1), t2 = TextureOf(image2);
        if (t1 == null) return t2 == null ? 0 : -1;
        if (t2 == null) return 1;
        return t1.Height - t2.Height;
    }

    private static Texture2D? TextureOf(UIImage image)
    {
        Sprite? sprite = image.Sprite;
        return (object?)sprite != null && EngineObject.IsAlive(sprite.Texture) ? sprite.Texture : null;
    }

    public void AddUIImage(UIImage image)
    {
        if (m_CloseBatch || _dynamicAtlas == null || !EngineObject.IsAlive(image) || !image.enableDynamicBatch) return;
        if (imageList!.Contains(image)) return;
        Sprite? sprite = image.Sprite;
        if ((object?)sprite == null) return;
        if (DynamicAtlasConfig.kUsingCopyTexture && EngineObject.IsAlive(sprite.Texture) && sprite.Texture.Format == TextureFormat.PVRTC_RGBA4)
        {
            Logger.Warning("{0}", "PVRTC formats are not supported copytexture!");
            return;
        }
        _dynamicAtlas.SetTexture(image, _onGetImage ??= OnGetImageCallBack);
    }

    /// <summary>Releases the image's placement; the image shows the atlas sprite until its caller sets another.</summary>
    public void RemoveSprite(UIImage image)
    {
        if (m_CloseBatch || _dynamicAtlas == null || !EngineObject.IsAlive(image)) return;
        Sprite? sprite = image.Sprite;
        if ((object?)sprite == null) return;
        int id = sprite.InstanceId;
        int texId = DynamicAtlasManager.Instance.GetSmallTexIdBySpriteId(id);
        if (!_dynamicAtlas.RemoveTexture(texId)) return;
        imageList!.Remove(image);
        DynamicAtlasManager.Instance.RemoveSpriteId(id);
    }

    /// <summary>
    /// Gives the image a sprite cut from the atlas where its texture was placed; without a texture (not placed), or
    /// when the placement is too small for a sprite with the image's borders, the image keeps its sprite.
    /// </summary>
    public void OnGetImageCallBack(Texture2D? tex, Rect rect, UIImage image, int smallTexId)
    {
        if (tex == null || imageList == null) return;
        float edge = _dynamicAtlas?.atlasWidth ?? (int)atlasSize;
        var pixels = new Rect(rect.X * edge, rect.Y * edge, rect.Width * edge, rect.Height * edge);
        Sprite previous = image.Sprite!;
        Vector4 border = previous.Border;
        if (pixels.Width <= 0 || pixels.Height <= 0 || border.X + border.Z > pixels.Width || border.Y + border.W > pixels.Height)
        {
            // The placement less its inset leaves no sprite (a texture of two pixels or less, or one whose borders
            // fill it): the image keeps its own sprite, and the reference it was just given goes back.
            _dynamicAtlas?.RemoveTexture(smallTexId);
            return;
        }
        Sprite sprite = Sprite.Create(tex, pixels, previous.NormalizedPivot, previous.PixelsPerUnit, 1, SpriteMeshType.Tight, border);
        sprite.Name = previous.Name;
        image.Sprite = sprite;
        imageList.Add(image);
        DynamicAtlasManager.Instance.AddSpriteMap(smallTexId, sprite.InstanceId);
    }

    protected override void OnDestroyed()
    {
        _dynamicAtlas?.Destroy();
        _dynamicAtlas = null;
        imageList?.Clear();
        imageList = null;
        base.OnDestroyed();
    }
}
