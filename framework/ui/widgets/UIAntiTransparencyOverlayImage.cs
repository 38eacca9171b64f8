using Platform.Tween;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

public enum MaterialType
{
    UIStencilBack = 0,
    UIStencilFront = 1,
}

/// <summary>
/// An image drawn with a private copy of one of two stencil materials, whose "_TransparentScale" follows
/// <see cref="transparentScale"/>; changes under 0.01 from the value last written leave the material alone.
/// </summary>
public class UIAntiTransparencyOverlayImage : Image
{
    public static readonly int TransparentScaleId = Shader.PropertyToId("_TransparentScale");

    [Persist] protected Material? _UIStencilBack;
    [Persist] protected Material? _UIStencilFront;
    [Persist] protected float _transparentScale;
    [Persist] protected MaterialType _materialType;

    private float _cacheTransparentScale;

    public Material? UIStencilBack
    {
        get => _UIStencilBack;
        set => _UIStencilBack = value;
    }

    public Material? UIStencilFront
    {
        get => _UIStencilFront;
        set => _UIStencilFront = value;
    }

    public float transparentScale
    {
        get => _transparentScale;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref _transparentScale, value)) return;
            if (MathF.Abs(value - _cacheTransparentScale) >= 0.01f)
            {
                Material.SetFloat(TransparentScaleId, value);
                _cacheTransparentScale = value;
            }
            SetAllDirty();
        }
    }

    public MaterialType materialType
    {
        get => _materialType;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref _materialType, value)) return;
            ResetMaterial();
            SetAllDirty();
        }
    }

    /// <summary>The template material of the current type (the current material for an unknown type).</summary>
    public Material? antiTransparencyOverlayMaterial => _materialType switch
    {
        MaterialType.UIStencilFront => _UIStencilFront,
        MaterialType.UIStencilBack => _UIStencilBack,
        _ => Material,
    };

    protected override void OnWake()
    {
        base.OnWake();
        ResetMaterial();
    }

    private void ResetMaterial()
    {
        Material? source = antiTransparencyOverlayMaterial;
        // A template without its stencil material keeps drawing with what it has.
        if (!IsAlive(source)) return;
        var copy = new Material(source!);
        copy.SetFloat(TransparentScaleId, _transparentScale);
        Material = copy;
    }

    /// <summary>A played tween of <see cref="transparentScale"/> to <paramref name="endValue"/>, targeting the image.</summary>
    public Tween DOTransparentScale(float endValue, float duration)
    {
        Tween tween = ValueTweens.To(() => transparentScale, v => transparentScale = v, endValue, duration);
        tween.Target = this;
        return Tweens.Play(tween);
    }
}

/// <summary>Drives <see cref="UIAntiTransparencyOverlayImage.transparentScale"/> of every active overlay image on or below its object.</summary>
public class UIAntiTransparencyOverlayImageGroup : ScriptBehaviour
{
    [Persist] protected float _transparentScale;

    private float _cacheTransparentScale;
    private readonly List<UIAntiTransparencyOverlayImage> _images = new();

    public float transparentScale
    {
        get => _transparentScale;
        set
        {
            if (SetPropertyUtility.SetStruct(ref _transparentScale, value)) Apply();
        }
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (MathF.Abs(_transparentScale - _cacheTransparentScale) < 0.01f) return;
        _cacheTransparentScale = _transparentScale;
        GetComponentsInChildren(false, _images);
        foreach (UIAntiTransparencyOverlayImage image in _images) image.transparentScale = _transparentScale;
        _images.Clear();
    }

    /// <summary>A played tween of <see cref="transparentScale"/> to <paramref name="endValue"/>, targeting the group.</summary>
    public Tween DOTransparentScale(float endValue, float duration)
    {
        Tween tween = ValueTweens.To(() => transparentScale, v => transparentScale = v, endValue, duration);
        tween.Target = this;
        return Tweens.Play(tween);
    }
}
