using System.Globalization;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Field;
using Battle.Com.Exceptions;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

/// <summary>
/// Loads the level's tile grid from the file beside its scene (the scene path with ".runa" replaced by
/// ".json.bytes"), makes the field data entity and tells the view that the battlefield exists. Without a grid file
/// the battle has no field data entity and every tile lookup gives its empty answer.
/// </summary>
public sealed class InitFieldSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        LevelData? level = Contexts.GetLevelData();
        if (level == null)
        {
            return;
        }

        // The scene path comes with the downloaded level: keep the file it names inside the content folders.
        string path = ContentPaths.EnsureConfined((level.ScenePath ?? string.Empty).Replace(".runa", ".json.bytes", StringComparison.Ordinal));
        LevelTileInfo? grid = DataReader.ReadJsonData<LevelTileInfo>(path);
        if (grid == null)
        {
            return;
        }

        Validate(grid, path);
        LogicFieldEntity field = Contexts.logicField.CreateEntity();
        field.AddFieldData(grid, level.PathData);
        FieldCreatedMessage message = ObjectPool<FieldCreatedMessage>().Get();
        message.LevelData = level;
        message.TileData = grid;
        SendMessage(message);
        field.isFieldSimpleWorld = true;
    }

    public override void TearDown()
    {
    }

    /// <summary>
    /// Refuses a grid whose tiles have no positive width: every position would map to no tile, and the overlap
    /// sampling, which steps across a square by the tile width, would never advance.
    /// </summary>
    private static void Validate(LevelTileInfo grid, string path)
    {
        if (grid.FixedTileWidth <= FixedPoint.Zero)
        {
            throw new TileGridInvalidException(string.Format(CultureInfo.InvariantCulture,
                "Tile grid \"{0}\" has tile width {1}; the tile width must be above 0.", path, grid.FixedTileWidth));
        }
    }
}

/// <summary>A level's tile grid file cannot be used.</summary>
public sealed class TileGridInvalidException(string message) : BattleException(message);
