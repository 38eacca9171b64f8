using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Keeps each thing's tile type equal to the kind of tile under it: at once whenever a thing joins the group or
/// replaces its id, position or move type (so every move updates it inside the system that moved the thing), and
/// again for every thing each frame.
/// </summary>
public sealed class UpdateThingTileTypeSystem : LogicInitializeSystem, IExecuteSystem
{
    private static readonly Matcher<LogicThingEntity> ThingMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Position, LogicThingMatcher.MoveType);

    private readonly Group<LogicThingEntity> _things;
    private readonly GroupChanged<LogicThingEntity> _onAdded;

    // Filled each frame: the group's own snapshot would be a new array whenever a thing came or went.
    private readonly List<LogicThingEntity> _buffer = [];

    public UpdateThingTileTypeSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(ThingMatcher);
        _onAdded = (_, entity, _, _) => UpdateTileType(entity);
    }

    public override void Initialize() => _things.OnEntityAdded += _onAdded;

    public override void TearDown() => _things.OnEntityAdded -= _onAdded;

    public void Execute()
    {
        // The grid is looked up once for the pass: the pass only replaces tile types, and the one listener on those
        // (the block catcher's, on its blocker group) only marks its pairings stale, so nothing inside the pass can
        // load or swap the grid.
        List<LogicThingEntity> things = _things.GetEntities(_buffer);
        LevelTileInfo? grid = FieldTileUtils.GetGrid(Contexts);
        for (int i = 0; i < things.Count; i++)
        {
            UpdateTileType(things[i], grid);
        }

        things.Clear();
    }

    /// <summary>
    /// Air for a flying thing; else the lowest of the Land, Tower, Blocked and Hole bits of the tile under it, or Air
    /// when none is set. Off the grid the tile type stays as it was. An unchanged value is not stored again.
    /// </summary>
    public void UpdateTileType(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        UpdateTileType(thingEntity, FieldTileUtils.GetGrid(Contexts));
    }

    private static void UpdateTileType(LogicThingEntity thingEntity, LevelTileInfo? grid)
    {
        FieldDef.TileType type;
        if (thingEntity.moveType.Value == ThingMoveType.Air)
        {
            type = FieldDef.TileType.Air;
        }
        else
        {
            TileInfo? tile = FieldTileUtils.TileUnder(grid, thingEntity.position.Value);
            if (tile == null)
            {
                return;
            }

            type = FootingOf((FieldDef.TileType)tile.Flag);
        }

        // Storing an equal value again would change nothing: the one listener on a tile type replacement (the block
        // catcher's) only marks its pairings stale, which a pairing found again equal undoes. Most things stand on
        // the same kind of tile from one frame to the next.
        if (!thingEntity.hasTileType || thingEntity.tileType.Value != type)
        {
            thingEntity.ReplaceTileType(type);
        }
    }

    private static FieldDef.TileType FootingOf(FieldDef.TileType flags)
    {
        if ((flags & FieldDef.TileType.Land) != 0)
        {
            return FieldDef.TileType.Land;
        }

        if ((flags & FieldDef.TileType.Tower) != 0)
        {
            return FieldDef.TileType.Tower;
        }

        if ((flags & FieldDef.TileType.Blocked) != 0)
        {
            return FieldDef.TileType.Blocked;
        }

        return (flags & FieldDef.TileType.Hole) != 0 ? FieldDef.TileType.Hole : FieldDef.TileType.Air;
    }
}
