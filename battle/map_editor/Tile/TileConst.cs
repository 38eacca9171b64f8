using System.Text;
using MapInfoEditor.Runtime;

namespace Plugins.MapInfoEditor.Tile.Tiles;

/// <summary>The map editor's asset paths and layer settings, and the names of a tile's flags.</summary>
public static class TileConst
{
    public const string kBaseDir = "Assets/Plugins/MapInfoEditor/Editor/Assets";

    public const string kTileLayerPrefab = "Assets/Plugins/MapInfoEditor/Editor/Assets/Prefabs/TileLayer.prefab";

    public const string kPathLayerPrefab = "Assets/Plugins/MapInfoEditor/Editor/Assets/Prefabs/PathLayer.prefab";

    public const string kTileLayerName = "TileLayer";

    public const string kPathLayerName = "PathLayer";

    public const float kLayerYValue = -0.01f;

    /// <summary>The material that draws a tile of each flag in the editor.</summary>
    public static readonly IReadOnlyDictionary<int, string> kTileSpriteMaterialMap = new Dictionary<int, string>
    {
        [(int)TileType.Land] = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Land.mat",
        [(int)TileType.Tower] = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Tower.mat",
        [(int)TileType.Blocked] = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Blocked.mat",
        [(int)TileType.Hold] = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Hold.mat",
        [(int)TileType.Path] = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Path.mat",
    };

    public const string kTileSpriteMaterialDefault = "Assets/Plugins/MapInfoEditor/Editor/Assets/Materials/TileSpriteMaterial_Default.mat";

    /// <summary>The template placed on a new tile of each flag.</summary>
    public static readonly IReadOnlyDictionary<int, string> kTileDefaultPrefabMap = new Dictionary<int, string>
    {
        [(int)TileType.Land] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/Quad.prefab",
        [(int)TileType.LandProhibition] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/Prohibition.prefab",
        [(int)TileType.Tower] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Cube/WhiteBox.prefab",
        [(int)TileType.Blocked] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Cube/BrownBox.prefab",
        [(int)TileType.Hold] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/BlackQuad.prefab",
        [(int)TileType.Born] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/GreenQuad.prefab",
        [(int)TileType.Goal] = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/RedQuad.prefab",
    };

    public const string kTileLandAnimatorPath = "Assets/Plugins/MapInfoEditor/Runtime/Assets/Quad/AnimatorController.controller";

    public const string kTileTowerAnimatorPath = "Assets/Bundles/Scene_Deprecated/_Common/Animation/BoxAnimator.controller";

    /// <summary>How many of the lowest bits have names: Land up to Reserve9.</summary>
    private const int NamedBits = 10;

    /// <summary>
    /// The names of the set bits among the lowest ten, in rising order, joined by ","; "Air" when none of them is
    /// set. Higher bits, the path bit among them, have no name here.
    /// </summary>
    public static string GetFlagsName(int flag)
    {
        var names = new StringBuilder();
        for (int bit = 0; bit < NamedBits; bit++)
        {
            var type = (TileType)(1 << bit);
            if ((flag & (int)type) == 0)
            {
                continue;
            }

            if (names.Length > 0)
            {
                names.Append(',');
            }

            names.Append(type.ToString());
        }

        return names.Length == 0 ? nameof(TileType.Air) : names.ToString();
    }
}
