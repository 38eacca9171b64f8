namespace Quarn.LevelEditor.Runtime.Effect;

/// <summary>The scene effects of a level.</summary>
public class SceneEffectData
{
    public List<SceneEffect> SceneEffects = new();
}

/// <summary>One scene effect; the level script switches it on and off by <see cref="EffectPath"/>.</summary>
public class SceneEffect
{
    public string? EffectPath;

    /// <summary>Whether the effect is on at the start.</summary>
    public bool EnableEffect;
}

/// <summary>A hint effect shown on a tile.</summary>
public class TileEffect
{
    public int TileIndex;

    public TileEffectType TileEffectType;
}

/// <summary>A list of tile effects (not a member of the level).</summary>
public class TileEffectData
{
    public List<TileEffect> TileEffects = new();
}

public enum TileEffectType
{
    WeakGuide = 0,
}
