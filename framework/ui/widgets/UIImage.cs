using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using nLoom.Core.Extensions.RunaEngine;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// The toolkit's image: the UI system's image with a gray mode (a private copy of a gray material whose colour
/// carries a brightness), an alpha hit-test switch, and a flag that lets the nearest dynamic-atlas group above
/// it batch its sprite.
/// </summary>
public class UIImage : Image
{
    public static readonly int ShaderColor = Shader.PropertyToId("_Color");

    [Persist] protected Material? m_GrayMaterial;
    [Persist] protected float m_GrayScale = 1;
    [Persist] protected bool m_Grayed;
    [Persist] protected bool m_EnableAlphaHitTest;
    [Persist] protected float m_AlphaHitTestThreshold = 0.1f;
    [Persist] protected bool m_EnableDynamicBatch;

    private Material? m_InstantiatedGrayMaterial;

    public bool grayed
    {
        get => m_Grayed;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref m_Grayed, value)) return;
            ApplyGray();
            SetAllDirty();
        }
    }

    /// <summary>The brightness of gray mode; the gray material takes it the next time gray mode is applied.</summary>
    public float grayScale
    {
        get => m_GrayScale;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref m_GrayScale, value)) return;
            SetAllDirty();
        }
    }

    public bool enableAlphaHitTest
    {
        get => m_EnableAlphaHitTest;
        set => m_EnableAlphaHitTest = value;
    }

    public bool enableDynamicBatch
    {
        get => m_EnableDynamicBatch;
        set => m_EnableDynamicBatch = value;
    }

    /// <summary>The template's gray material (null when none).</summary>
    public Material? GrayMaterial
    {
        get => m_GrayMaterial;
        set => m_GrayMaterial = value;
    }

    protected override void OnWake()
    {
        base.OnWake();
        if (m_EnableAlphaHitTest) AlphaHitTestMinimumThreshold = m_AlphaHitTestThreshold;
    }

    private void ApplyGray()
    {
        if (!m_Grayed)
        {
            Material current = Material;
            if (ReferenceEquals(current, m_InstantiatedGrayMaterial) || ReferenceEquals(current, m_GrayMaterial)) Material = null!;
            return;
        }
        if (!EngineObject.IsAlive(m_GrayMaterial))
        {
            EngineLog.Info("Gray material is missing: " + Transform.GetHierarchyPath());
            return;
        }
        if (m_InstantiatedGrayMaterial == null) m_InstantiatedGrayMaterial = new Material(m_GrayMaterial!);
        Material = m_InstantiatedGrayMaterial;
        m_InstantiatedGrayMaterial.SetColor(ShaderColor, new Color(m_GrayScale, m_GrayScale, m_GrayScale, 1));
    }

    /// <summary>
    /// Shows the loaded sprite, the asset held while the image shows it. A batching image leaves its atlas group
    /// before the change and joins it again afterwards.
    /// </summary>
    public void SetSprite(IAsset asset) => SetSpriteThroughGroup(this, asset);

    /// <summary>The asset's sprite on <paramref name="image"/>, around a leave and a re-join of the image's atlas group when it batches.</summary>
    internal static void SetSpriteThroughGroup(Image image, IAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        UIImage? batching = image as UIImage;
        IDynamicAtlasGroup? group = batching is { m_EnableDynamicBatch: true } ? batching.FindAtlasGroup() : null;
        group?.RemoveSprite(batching!);
        image.SetSprite(asset);
        if (group != null && batching!.m_EnableDynamicBatch) group.AddUIImage(batching);
    }

    /// <summary>The nearest atlas group among the ancestors; the image's own object is not searched.</summary>
    public IDynamicAtlasGroup? FindAtlasGroup()
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<IDynamicAtlasGroup>() is { } group) return group;
        }
        return null;
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        if (m_EnableDynamicBatch) FindAtlasGroup()?.AddUIImage(this);
    }
}
