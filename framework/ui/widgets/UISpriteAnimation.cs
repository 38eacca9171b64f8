using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// Flip-book animation of the image on the same object through the sprites of a sprite asset whose names
/// contain <see cref="SpriteNames"/>, one frame every <see cref="FrameInterval"/> seconds, looping.
/// </summary>
public class UISpriteAnimation : ScriptBehaviour
{
    [Persist] protected UISpriteAsset? m_SpriteAsset;
    [Persist] protected string m_SpriteNames = "";
    [Persist] protected float m_FrameInterval = 0.2f;

    private readonly List<Sprite?> m_Sprites = new();
    private int m_FrameCount;
    private int m_FrameIndex;
    private float m_FTime;
    private Image? m_Image;

    public UISpriteAsset? SpriteAsset
    {
        get => m_SpriteAsset;
        set
        {
            m_SpriteAsset = value;
            Rebuild();
        }
    }

    public string SpriteNames
    {
        get => m_SpriteNames;
        set
        {
            m_SpriteNames = value ?? "";
            Rebuild();
        }
    }

    /// <summary>Seconds per frame; changing it does not restart the animation.</summary>
    public float FrameInterval
    {
        get => m_FrameInterval;
        set => m_FrameInterval = value;
    }

    public int FrameCount => m_FrameCount;

    public int FrameIndex => m_FrameIndex;

    protected override void OnWake() => m_Image = GetComponent<Image>();

    protected override void OnEnabled() => Rebuild();

    private void Rebuild()
    {
        m_Sprites.Clear();
        m_FrameCount = 0;
        if (m_SpriteAsset != null && !string.IsNullOrEmpty(m_SpriteNames))
        {
            foreach (SpriteInfo info in m_SpriteAsset.GetSpritesContainsName(m_SpriteNames)) m_Sprites.Add(info.sprite);
            m_FrameCount = m_Sprites.Count;
        }
        if (m_Image != null) m_Image.Sprite = m_FrameCount > 0 ? m_Sprites[0] : null;
        m_FrameIndex = 0;
        m_FTime = 0;
    }

    protected override void OnFrame()
    {
        if (m_FrameCount < 1) return;
        m_FTime += Time.DeltaTime;
        if (m_FTime < m_FrameInterval) return;
        m_FrameIndex = (m_FrameIndex + 1) % m_FrameCount;
        if (m_Image != null) m_Image.Sprite = m_Sprites[m_FrameIndex];
        // The time past the interval is dropped: each frame shows for whole rendered frames.
        m_FTime = 0;
    }
}
