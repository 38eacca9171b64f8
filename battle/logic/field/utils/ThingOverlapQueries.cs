using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

public static partial class ThingExtensions
{
    /// <summary>Tile indexes of the cells the thing's footprint touches; empty before its first refresh.</summary>
    public static List<int> GetOverlapTileIndexes(this LogicThingEntity thing, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return TileIndexesOf(thing.hasOverlapGrids ? thing.overlapGrids.Value : null, contexts);
    }

    /// <summary>Tile indexes of the cells under the thing's square sample; empty before its first refresh.</summary>
    public static List<int> GetOverlapTileIndexesInSquare(this LogicThingEntity thing, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return TileIndexesOf(thing.hasOverlapGridsInSquare ? thing.overlapGridsInSquare.Value : null, contexts);
    }

    private static List<int> TileIndexesOf(List<ulong>? cellIds, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        var indexes = new List<int>();
        if (cellIds == null)
        {
            return indexes;
        }

        for (int i = 0; i < cellIds.Count; i++)
        {
            LogicFieldEntity? cell = contexts.logicField.GetEntityWithId(cellIds[i]);
            if (cell is { hasGridIndex: true })
            {
                indexes.Add(cell.gridIndex.Value);
            }
        }

        return indexes;
    }
}
