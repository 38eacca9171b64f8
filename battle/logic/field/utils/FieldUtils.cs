using Battle.Com.Constants;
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
        if (thing is not { hasPosition: true })
        {
            return true;
        }

        return TileSquare(contexts, tileId) is not { } square || square.Overlaps(thing.position.Value, ThingExtensions.RadiusOf(thing));
    }

    /// <summary>
    /// The tile's square as <see cref="CheckIfThingOverlapWithTile"/> places it, for testing many things against one
    /// tile; null when that test is true for every thing with a position (no grid, or no such tile).
    /// </summary>
    internal static RangeUtils.PlacedRectangle? TileSquare(LogicContexts contexts, int tileId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (GetFieldTileDataEntity(contexts) == null)
        {
            return null;
        }

        TileInfo? tile = FieldTileUtils.GetTileDataByIndex(contexts, tileId);
        return tile == null ? null : contexts.RangeIndex().TileSquare(tile.FixedCenter, FieldTileUtils.GetTileWidth(contexts));
    }

    private static readonly Matcher<LogicThingEntity> BoxLikeMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Device, LogicThingMatcher.DeviceType, LogicThingMatcher.DeviceMachineType);

    private static readonly Matcher<LogicThingEntity> MachineLikeMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Device, LogicThingMatcher.DeviceMachineType);

    /// <summary>
    /// Makes the groups the box questions search, at set-up, rather than at a battle's first question in a frame. Their
    /// matchers are this class's own and the groups have no listeners; a group made early may list its members in
    /// another order than one made late, but the answers do not depend on the order (see <see cref="AnyBlockerAtTile"/>).
    /// </summary>
    internal static void PrepareBlockerGroups(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        contexts.logicThing.GetGroup(BoxLikeMatcher);
        contexts.logicThing.GetGroup(MachineLikeMatcher);
    }

    /// <summary>Whether a box holds a block on the tile, flagged destroyed or not.</summary>
    public static bool HasBoxAtTile(LogicContexts contexts, int tileIndex) =>
        AnyBlockerAtTile(contexts, tileIndex, BoxLikeMatcher, default(IsBoxTest));

    /// <summary>
    /// Whether a thing that passes the test holds a block on the tile; every thing passing it must be in the matcher's
    /// group, which only narrows the search. The answer does not
    /// depend on the order the blocks are looked at, so they are found from whichever end is shorter: a thing has at
    /// most one block (the block index is keyed by the thing's id), and a crowd standing on a path tile holds many
    /// blocks while the things that can be boxes are few.
    /// </summary>
    internal static bool AnyBlockerAtTile<TTest>(LogicContexts contexts, int tileIndex, Matcher<LogicThingEntity> candidates, TTest test)
        where TTest : struct, IBlockerTest
    {
        ArgumentNullException.ThrowIfNull(contexts);
        IReadOnlyEntitySet<LogicFieldEntity> blocks = contexts.logicField.FindEntitiesWithFieldTileId(tileIndex);
        if (blocks.count == 0)
        {
            return false;
        }

        Group<LogicThingEntity> group = contexts.logicThing.GetGroup(candidates);
        if (group.count < blocks.count)
        {
            foreach (LogicThingEntity thing in group)
            {
                if (thing.hasId && test.Passes(thing) && contexts.logicField.GetEntityWithFieldTileBlockInfo(thing.id.Value) is { hasFieldTileId: true } block
                    && block.fieldTileId.Value == tileIndex)
                {
                    return true;
                }
            }

            return false;
        }

        foreach (LogicFieldEntity block in blocks)
        {
            if (FieldTileUtils.BlockingThing(contexts, block) is { } thing && test.Passes(thing))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a box that is not flagged destroyed holds a block on the tile; the machine type alone decides.</summary>
    internal static bool HasLiveBoxAtTile(LogicContexts contexts, int tileIndex) =>
        AnyBlockerAtTile(contexts, tileIndex, MachineLikeMatcher, default(IsLiveBoxTest));

    /// <summary>The test a blocking thing must pass; a struct, so that each search is compiled with its test inline.</summary>
    internal interface IBlockerTest
    {
        bool Passes(LogicThingEntity thing);
    }

    private readonly struct IsBoxTest : IBlockerTest
    {
        public bool Passes(LogicThingEntity thing) => thing.IsBox();
    }

    private readonly struct IsLiveBoxTest : IBlockerTest
    {
        public bool Passes(LogicThingEntity thing) =>
            thing is { isDestroyed: false, isDevice: true, hasDeviceMachineType: true } && thing.deviceMachineType.Value == DeviceMachineType.Box;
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
