using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

public static partial class ThingExtensions
{
    /// <summary>Tile indexes of the cells the thing's footprint touches; empty before its first refresh.</summary>
    public static List<int> GetOverlapTileIndexes(this LogicThingEntity thing, LogicContexts contexts)
    {
        var indexes = new List<int>();
        thing.GetOverlapTileIndexes(contexts, indexes);
        return indexes;
    }

    /// <summary>Appends the tile indexes of the cells the thing's footprint touches; nothing before its first refresh.</summary>
    public static void GetOverlapTileIndexes(this LogicThingEntity thing, LogicContexts contexts, List<int> results)
    {
        ArgumentNullException.ThrowIfNull(thing);
        AppendTileIndexes(thing.hasOverlapGrids ? thing.overlapGrids.Value : null, contexts, results);
    }

    /// <summary>Tile indexes of the cells under the thing's square sample; empty before its first refresh.</summary>
    public static List<int> GetOverlapTileIndexesInSquare(this LogicThingEntity thing, LogicContexts contexts)
    {
        var indexes = new List<int>();
        thing.GetOverlapTileIndexesInSquare(contexts, indexes);
        return indexes;
    }

    /// <summary>Appends the tile indexes of the cells under the thing's square sample; nothing before its first refresh.</summary>
    public static void GetOverlapTileIndexesInSquare(this LogicThingEntity thing, LogicContexts contexts, List<int> results)
    {
        ArgumentNullException.ThrowIfNull(thing);
        AppendTileIndexes(thing.hasOverlapGridsInSquare ? thing.overlapGridsInSquare.Value : null, contexts, results);
    }

    /// <summary>The grid index of every listed cell that still exists; cells since destroyed are passed over.</summary>
    private static void AppendTileIndexes(List<ulong>? cellIds, LogicContexts contexts, List<int> results)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(results);
        if (cellIds == null)
        {
            return;
        }

        for (int i = 0; i < cellIds.Count; i++)
        {
            LogicFieldEntity? cell = contexts.logicField.GetEntityWithId(cellIds[i]);
            if (cell is { hasGridIndex: true })
            {
                results.Add(cell.gridIndex.Value);
            }
        }
    }
}
