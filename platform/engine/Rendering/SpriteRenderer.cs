namespace RunaEngine;

/// <summary>
/// Draws a sprite as a quad in its object's x–y plane, tinted by <see cref="Color"/>. It starts with the
/// engine's default sprite material as its shared material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Persist] private Sprite? m_Sprite;
    [Persist] private Color m_Color = Color.White;
    [Persist] private bool m_FlipX;
    [Persist] private bool m_FlipY;

    private SpriteRenderer()
    {
        SharedMaterial = EngineRuntime.Current.Presentation.DefaultMaterial(DefaultMaterials.Sprite);
    }

    public Sprite? Sprite
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Sprite) ? m_Sprite : null;
        }
        set
        {
            MainThread.Check();
            m_Sprite = value;
        }
    }

    public Color Color
    {
        get
        {
            MainThread.Check();
            return m_Color;
        }
        set
        {
            MainThread.Check();
            m_Color = value;
        }
    }

    public bool FlipX
    {
        get => m_FlipX;
        set => m_FlipX = value;
    }

    public bool FlipY
    {
        get => m_FlipY;
        set => m_FlipY = value;
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        Sprite? sprite = Sprite;
        if ((object?)sprite == null)
        {
            bounds = default;
            return false;
        }
        bounds = sprite.Bounds;
        // Flipping mirrors the sprite about the object's origin (its pivot).
        if (m_FlipX) bounds.Center = new Vector3(-bounds.Center.X, bounds.Center.Y, bounds.Center.Z);
        if (m_FlipY) bounds.Center = new Vector3(bounds.Center.X, -bounds.Center.Y, bounds.Center.Z);
        return true;
    }
}
