using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Component;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Utils;

/// <summary>
/// The force world's settings and level tables, the deceleration time after a push, and the direction corrections
/// that turn a moving thing aside from towers, blocked tiles and boxes.
/// </summary>
public static class FieldPhysicsUtils
{
    // Tower (2) and Blocked (4) turn movers aside.
    private const int BlockingTiles = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);

    private static readonly Matcher<LogicFieldEntity> BaseDataMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.AccelerationBaseData);
    private static readonly Matcher<LogicFieldEntity> ForceLevelMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.ForceLevelData);
    private static readonly Matcher<LogicFieldEntity> MassLevelMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.MassLevelData);

    /// <summary>The force of a level; 0 without a table (silently) and for a level the table lacks (with an error line).</summary>
    public static FixedPoint GetForceValue(LogicContexts contexts, int level)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return LevelValue(contexts, contexts.logicField.GetGroup(ForceLevelMatcher).GetSingleEntity()?.forceLevelData.Value, level,
            FixedPoint.Zero, "No force data with level: {0}");
    }

    /// <summary>
    /// The mass of a level; <see cref="FixedPoint.MaxValue"/> without a table, 0 with an error line for a level the
    /// table lacks.
    /// </summary>
    public static FixedPoint GetMassValue(LogicContexts contexts, int level)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return LevelValue(contexts, contexts.logicField.GetGroup(MassLevelMatcher).GetSingleEntity()?.massLevelData.Value, level,
            FixedPoint.MaxValue, "No mass data with level: {0}");
    }

    /// <summary>The loaded base constants; when none were loaded, a new component whose members are all 0.</summary>
    public static AccelerationBaseDataComponent GetAccelerationBaseData(LogicContexts contexts) =>
        GetAccelerationBaseData(AccelerationBaseDataGroup(contexts));

    /// <summary>The group that holds the force world's settings, for callers that keep it: it lasts as long as its context.</summary>
    public static Group<LogicFieldEntity> AccelerationBaseDataGroup(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicField.GetGroup(BaseDataMatcher);
    }

    /// <summary>The settings the group holds; a new default set when it holds none.</summary>
    public static AccelerationBaseDataComponent GetAccelerationBaseData(Group<LogicFieldEntity> settings) =>
        settings.GetSingleEntity()?.accelerationBaseData ?? new AccelerationBaseDataComponent();

    /// <summary>
    /// How long a pushed thing stays out of control: ((force × duration) ÷ m) ÷ (m × g), in this order, with no
    /// friction coefficient. A zero divisor gives the fixed-point division's answer for it (no error).
    /// </summary>
    public static FixedPoint CalculateDecelerationDuration(LogicContexts contexts, FixedPoint impulseForce, FixedPoint impulseDuration,
        FixedPoint mass)
    {
        FixedPoint gravity = GetAccelerationBaseData(contexts).Gravity;
        return ((impulseForce * impulseDuration) / mass) / (mass * gravity);
    }

    /// <summary>The correction against the tiles the thing's circular footprint overlaps.</summary>
    public static bool CorrectDirectionInRound(LogicContexts contexts, LogicThingEntity thingEntity, ref FixedVector direction)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasOverlapGrids && CorrectDirectionIfGrounded(contexts, thingEntity, ref direction, thingEntity.overlapGrids.Value);
    }

    /// <summary>The correction against the tiles under the thing's square sample.</summary>
    public static bool CorrectDirectionInSquare(LogicContexts contexts, LogicThingEntity thingEntity, ref FixedVector direction)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasOverlapGridsInSquare
            && CorrectDirectionIfGrounded(contexts, thingEntity, ref direction, thingEntity.overlapGridsInSquare.Value);
    }

    /// <summary>
    /// <see cref="CorrectDirectionInSquare(LogicContexts, LogicThingEntity, ref FixedVector)"/> with the loaded grid
    /// (<see cref="FieldTileUtils.GetGrid"/>) looked up by the caller, for a caller that corrects many things while the
    /// grid stays, and the battle's cell tables when the caller has them (null: the indexes answer).
    /// </summary>
    internal static bool CorrectDirectionInSquare(LogicContexts contexts, LevelTileInfo? grid, GridCells? cells, LogicThingEntity thingEntity,
        ref FixedVector direction)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity is { hasOverlapGridsInSquare: true, hasMoveType: true, hasPosition: true } && thingEntity.moveType.Value != ThingMoveType.Air
            && CorrectWithGrids(contexts, grid, thingEntity, ref direction, thingEntity.overlapGridsInSquare.Value, false, cells);
    }

    /// <summary>
    /// Turns the direction aside from each listed grid cell whose tile is a tower or blocked, and again from each one
    /// that a box holds; holes turn nothing aside. Cells that are gone or have no tile are skipped. True when any
    /// component was zeroed.
    /// </summary>
    public static bool CorrectDirectionWithGrids(LogicContexts contexts, LogicThingEntity thingEntity, ref FixedVector direction, List<ulong> grids) =>
        CorrectWithGrids(contexts, FieldTileUtils.GetGrid(contexts ?? throw new ArgumentNullException(nameof(contexts))), thingEntity, ref direction,
            grids, false);

    /// <summary>
    /// <see cref="CorrectDirectionInRound"/> for the direction of a velocity: <paramref name="direction"/> is the
    /// velocity normalised and then corrected when this is true. The velocity is normalised only once a cell of the
    /// round list turns movers aside, since only such a cell reads the direction; when none does the answer is false.
    /// </summary>
    public static bool CorrectVelocityDirectionInRound(LogicContexts contexts, LogicThingEntity thingEntity, FixedVector velocity,
        out FixedVector direction)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        direction = velocity;
        return thingEntity is { hasOverlapGrids: true, hasMoveType: true, hasPosition: true } && thingEntity.moveType.Value != ThingMoveType.Air
            && CorrectWithGrids(contexts, FieldTileUtils.GetGrid(contexts), thingEntity, ref direction, thingEntity.overlapGrids.Value, true);
    }

    /// <summary>
    /// <see cref="CorrectVelocityDirectionInRound(LogicContexts, LogicThingEntity, FixedVector, out FixedVector)"/> with
    /// the loaded grid (<see cref="FieldTileUtils.GetGrid"/>) looked up by the caller, for a caller that corrects many
    /// things while the grid stays, and the battle's cell tables when the caller has them (null: the indexes answer).
    /// </summary>
    internal static bool CorrectVelocityDirectionInRound(LogicContexts contexts, LevelTileInfo? grid, GridCells? cells, LogicThingEntity thingEntity,
        FixedVector velocity, out FixedVector direction)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        direction = velocity;
        return thingEntity is { hasOverlapGrids: true, hasMoveType: true, hasPosition: true } && thingEntity.moveType.Value != ThingMoveType.Air
            && CorrectWithGrids(contexts, grid, thingEntity, ref direction, thingEntity.overlapGrids.Value, true, cells);
    }

    /// <summary>
    /// The correction by the listed cells; with <paramref name="normalizeFirst"/> the vector is a velocity that is
    /// normalised just before the first cell that turns movers aside reads it.
    /// </summary>
    /// <remarks>
    /// With the battle's cell tables a cell's tile is read from them, and a tile that no field entity names by its tile
    /// id (and so holds no block, let alone a box's) is passed over without asking the block index.
    /// </remarks>
    private static bool CorrectWithGrids(LogicContexts contexts, LevelTileInfo? grid, LogicThingEntity thingEntity, ref FixedVector direction,
        List<ulong> grids, bool normalizeFirst, GridCells? cells = null)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(grids);
        FixedVector position = thingEntity.position.Value;
        bool changed = false;
        for (int i = 0; i < grids.Count; i++)
        {
            int tileIndex;
            if (cells != null)
            {
                if (!cells.TryGetTileOfCell(grids[i], out tileIndex))
                {
                    continue;
                }
            }
            else if (contexts.logicField.GetEntityWithId(grids[i]) is { hasGridIndex: true } cell)
            {
                tileIndex = cell.gridIndex.Value;
            }
            else
            {
                continue;
            }

            TileInfo? tile = FieldTileUtils.TileAt(grid, tileIndex);
            if (tile == null)
            {
                continue;
            }

            if ((tile.Flag & BlockingTiles) != 0)
            {
                Normalize(ref direction, ref normalizeFirst);
                changed |= CorrectDirectionByBlocker(position, tile.FixedCenter, ref direction);
            }

            if ((cells == null || cells.MayHoldBlocks(tile.Index)) && FieldUtils.HasBoxAtTile(contexts, tile.Index))
            {
                Normalize(ref direction, ref normalizeFirst);
                changed |= CorrectDirectionByBlocker(position, tile.FixedCenter, ref direction);
            }
        }

        return changed;
    }

    private static void Normalize(ref FixedVector vector, ref bool pending)
    {
        if (pending)
        {
            vector = vector.normalized;
            pending = false;
        }
    }

    /// <summary>
    /// Zeroes the x or z part of the vector that points toward the blocker on that axis (strictly: a blocker level
    /// with the position on an axis leaves that axis alone); y is never touched. True when a part was zeroed.
    /// </summary>
    public static bool CorrectDirectionByBlocker(FixedVector position, FixedVector blockerPosition, ref FixedVector velocity)
    {
        bool changed = false;
        if ((blockerPosition.x < position.x && velocity.x < FixedPoint.Zero) || (blockerPosition.x > position.x && velocity.x > FixedPoint.Zero))
        {
            velocity.x = FixedPoint.Zero;
            changed = true;
        }

        if ((blockerPosition.z < position.z && velocity.z < FixedPoint.Zero) || (blockerPosition.z > position.z && velocity.z > FixedPoint.Zero))
        {
            velocity.z = FixedPoint.Zero;
            changed = true;
        }

        return changed;
    }

    /// <summary>The value of a level: <paramref name="withoutTable"/> without a table, 0 and an error line for a missing level.</summary>
    private static FixedPoint LevelValue(LogicContexts contexts, SortedDictionary<int, FixedPoint>? table, int level, FixedPoint withoutTable,
        string missing)
    {
        if (table == null)
        {
            return withoutTable;
        }

        if (table.TryGetValue(level, out FixedPoint value))
        {
            return value;
        }

        contexts.LogError(LogTagDef.FieldLogTag, missing, level);
        return FixedPoint.Zero;
    }

    /// <summary>Only things that walk (with a move type other than Air) and have a position are turned aside.</summary>
    private static bool CorrectDirectionIfGrounded(LogicContexts contexts, LogicThingEntity thingEntity, ref FixedVector direction, List<ulong> grids) =>
        thingEntity is { hasMoveType: true, hasPosition: true } && thingEntity.moveType.Value != ThingMoveType.Air
        && CorrectDirectionWithGrids(contexts, thingEntity, ref direction, grids);
}
