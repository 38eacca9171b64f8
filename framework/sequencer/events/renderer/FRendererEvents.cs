namespace nLoom.Dorvi.Runtime.Events.Renderer;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// An event of a renderer track that writes a material value of the track's renderer into the track's property
/// block on every update; a stop clears the block. The renderer track hands the block to its renderer, so the
/// shared material is never changed.
/// </summary>
public abstract class FRendererEvent : FEvent
{
    [Persist] protected string _propertyName = "";
    private MaterialPropertyBlock? _matPropertyBlock;

    /// <summary>The material property the event writes.</summary>
    public string PropertyName
    {
        get => _propertyName;
        set => _propertyName = value;
    }

    /// <summary>The track's property block (none for a sprite renderer).</summary>
    protected MaterialPropertyBlock? PropertyBlock => _matPropertyBlock;

    protected FRendererTrack RendererTrack => (FRendererTrack)Track!;

    /// <summary>Applies the value at <paramref name="t"/> (0 at the start of the event, 1 at its end).</summary>
    protected abstract void ApplyProperty(float t);

    protected override void OnInit()
    {
        if (Track is not FRendererTrack track)
            throw new InvalidOperationException($"the renderer event '{Name}' is on the track '{(Track != null ? Track.Name : "none")}', which is not a renderer track");
        _matPropertyBlock = track.GetMaterialPropertyBlock();
    }

    protected override void OnUpdateEvent(float timeSinceTrigger) => ApplyProperty(timeSinceTrigger / LengthTime);

    protected override void OnStop()
    {
        if (_matPropertyBlock != null) _matPropertyBlock.Clear();
    }
}

/// <summary>
/// Tweens a colour of the track's renderer: a sprite renderer's own colour, any other renderer's colour property
/// in the property block (a particle renderer's too, so that the material its systems share stays untouched).
/// </summary>
[FEvent("Renderer/Tween Color", typeof(FRendererTrack))]
public class FRendererColorEvent : FRendererEvent
{
    [Persist] private FTweenColor? _tween;
    private RunaEngine.Renderer? _renderer;
    private Color _spriteRendererColor;

    public FTweenColor? Tween => _tween;

    public override void SetDefaultValues()
    {
        _tween ??= new FTweenColor(new Color(1, 1, 1, 0), new Color(1, 1, 1, 1));
        if (string.IsNullOrEmpty(_propertyName)) _propertyName = "_Color";
    }

    protected override void OnInit()
    {
        base.OnInit();
        _renderer = RendererTrack.Renderer;
        if (_renderer is SpriteRenderer sprite) _spriteRendererColor = sprite.Color;
    }

    protected override void ApplyProperty(float t)
    {
        if (_renderer == null || _tween == null) return;
        Color c = _tween.GetValue(t);
        if (_renderer is SpriteRenderer sprite) sprite.Color = c;
        else if (PropertyBlock != null) PropertyBlock.SetColor(_propertyName, c);
    }

    protected override void OnStop()
    {
        if (_renderer is SpriteRenderer sprite)
        {
            if (sprite != null) sprite.Color = _spriteRendererColor;
        }
        else
        {
            ApplyProperty(0);
        }
    }
}

/// <summary>Tweens a float material property in the property block.</summary>
[FEvent("Renderer/Tween Float", typeof(FRendererTrack))]
public class FRendererFloatEvent : FRendererEvent
{
    [Persist] private FTweenFloat? _tween;

    public FTweenFloat? Tween => _tween;

    public override void SetDefaultValues()
    {
        _tween ??= new FTweenFloat(0, 1);
        if (string.IsNullOrEmpty(_propertyName)) _propertyName = "_Alpha";
    }

    protected override void ApplyProperty(float t)
    {
        if (_tween != null && PropertyBlock != null) PropertyBlock.SetFloat(_propertyName, _tween.GetValue(t));
    }
}

/// <summary>Sets a texture material property in the property block.</summary>
[FEvent("Renderer/Set Texture", typeof(FRendererTrack))]
public class FRendererTextureEvent : FRendererEvent
{
    [Persist] private Texture? _texture;

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    protected override void ApplyProperty(float t)
    {
        if (_texture != null && PropertyBlock != null) PropertyBlock.SetTexture(_propertyName, _texture);
    }
}
