namespace nLoom.UI;

/// <summary>
/// What an image needs of the dynamic-atlas group above it: to leave it before its sprite changes and to join
/// it afterwards. Images find the nearest one among their ancestors.
/// </summary>
public interface IDynamicAtlasGroup
{
    void AddUIImage(UIImage image);

    void RemoveSprite(UIImage image);
}
