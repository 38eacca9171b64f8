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
        // A thing has at most one block (the block index is keyed by the thing's id), so the tile's blocks can as well
        // be found from the other end: through the few things that could be boxes, when they are fewer.
        Group<LogicThingEntity> boxLike = contexts.logicThing.GetGroup(BoxLikeMatcher);
        IReadOnlyEntitySet<LogicFieldEntity> blocks = contexts.logicField.GetEntitiesWithFieldTileId(tileIndex);
        if (boxLike.count < blocks.count)
        {
            foreach (LogicThingEntity thing in boxLike)
            {
                if (thing.hasId && thing.IsBox() && contexts.logicField.GetEntityWithFieldTileBlockInfo(thing.id.Value) is { hasFieldTileId: true } block
                    && block.fieldTileId.Value == tileIndex)
                {
                    return true;
                }
            }

            return false;
        }

        foreach (LogicFieldEntity block in blocks)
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
