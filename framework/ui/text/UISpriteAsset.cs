using RunaEngine;

namespace nLoom.UI;

/// <summary>One named sprite of a <see cref="UISpriteAsset"/>'s texture.</summary>
[Persistable]
public sealed class SpriteInfo
{
    public int ID;

    /// <summary>The entry's name; the frames of one inline animation share a part of their names.</summary>
    public string name = "";
    public Vector2 pivot;

    /// <summary>The sprite's region of the texture, in pixels.</summary>
    public Rect rect;
    public Sprite? sprite;

    /// <summary>Texture coordinates of the corners: bottom-left, top-right, bottom-right, top-left.</summary>
    public Vector2[] uv = new Vector2[4];
}

/// <summary>The sprites of one texture by name, with their texture coordinates.</summary>
public sealed class UISpriteAsset : DataAsset
{
    [Persist] public Texture? texSource;
    [Persist] public List<SpriteInfo> spriteInfos = new();

    /// <summary>The first entry whose name is exactly <paramref name="spName"/>; null when none is.</summary>
    public SpriteInfo? GetSpriteByName(string spName)
    {
        foreach (SpriteInfo info in spriteInfos)
        {
            if (string.Equals(info.name, spName, StringComparison.Ordinal)) return info;
        }
        return null;
    }

    /// <summary>Every entry whose name contains <paramref name="spName"/>, in list order (a new list, empty when none).</summary>
    public List<SpriteInfo> GetSpritesContainsName(string spName)
    {
        var found = new List<SpriteInfo>();
        foreach (SpriteInfo info in spriteInfos)
        {
            if (info.name != null && info.name.Contains(spName, StringComparison.Ordinal)) found.Add(info);
        }
        return found;
    }
}
