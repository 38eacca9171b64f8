using Battle.Com.Context.Fields;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Utils;

/// <summary>Tests of things against tiles.</summary>
public static class FieldUtils
{
    private static readonly Matcher<LogicFieldEntity> FieldDataMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.FieldData);

    public static LogicFieldEntity? GetFieldTileDataEntity(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicField.GetGroup(FieldDataMatcher).GetSingleEntity();
    }

    /// <summary>
    /// Whether the thing's footprint reaches the tile's square (the square-overlap test, in whole hundredths of the
    /// side); a thing without a radius counts only inside the tile's inscribed circle. True when the thing, its
    /// position, the grid or the tile is missing: the callers ask about tiles that block things.
    /// </summary>
    public static bool CheckIfThingOverlapWithTile(LogicContexts contexts, ulong thingId, int tileId)
    {
        LogicThingEntity? thing = contexts.logicThing.GetEntityWithId(thingId);
        if (thing is not { hasPosition: true } || GetFieldTileDataEntity(contexts) == null)
        {
            return true;
        }

        TileInfo? tile = FieldTileUtils.GetTileDataByIndex(contexts, tileId);
        if (tile == null)
        {
            return true;
        }

        return RangeUtils.IsSquareOverlap(contexts, tile.FixedCenter, FieldTileUtils.GetTileWidth(contexts), thing.position.Value,
            ThingExtensions.RadiusOf(thing));
    }

    private static readonly Matcher<LogicThingEntity> BoxLikeMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Device, LogicThingMatcher.DeviceType, LogicThingMatcher.DeviceMachineType);

    /// <summary>Whether a box holds a block on the tile, flagged destroyed or not.</summary>
    public static bool HasBoxAtTile(LogicContexts contexts, int tileIndex)
    {
        // Without a thing that has what a box has, no block on any tile can be a box's.
        if (contexts.logicThing.GetGroup(BoxLikeMatcher).count == 0)
        {
            return false;
        }

        foreach (LogicFieldEntity block in contexts.logicField.GetEntitiesWithFieldTileId(tileIndex))
        {
            if (FieldTileUtils.BlockingThing(contexts, block)?.IsBox() == true)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The position kept inside the grid's rectangle in x and z (y unchanged); unchanged without a grid.</summary>
    public static FixedVector ClampVector(LogicContexts contexts, FixedVector input)
    {
        LevelTileInfo? grid = FieldTileUtils.GetGrid(contexts);
        if (grid == null)
        {
            return input;
        }

        FixedVector start = grid.FixedStartPos;
        FixedPoint maxX = start.x + FixedPoint.FromInt(grid.ColCount) * grid.FixedTileWidth;
        FixedPoint maxZ = start.z + FixedPoint.FromInt(grid.RowCount) * grid.FixedTileWidth;
        return new FixedVector(FixedMath.Clamp(input.x, start.x, maxX), input.y, FixedMath.Clamp(input.z, start.z, maxZ));
    }
}
