using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding.Grid;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

/// <summary>
/// Builds the two grid graphs of the battlefield once the grid is loaded: the fixed graph, which knows only the
/// tiles' own walkability, and the dynamic graph, which also closes the tiles boxes stand on. The fixed graph is made
/// first, so its entity has the lower id. Without a grid there are no graphs, and every path search fails.
/// </summary>
public sealed class InitGridGraphSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        LogicFieldEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        if (field == null)
        {
            return;
        }

        LevelTileInfo tileInfo = field.fieldData.TileInfo;
        LogicFieldEntity fixedGraph = Contexts.logicField.CreateEntity();
        fixedGraph.AddId(Contexts.GetIndependentId());
        fixedGraph.AddFixedGridGraph(BuildGridGraph(tileInfo));

        LogicFieldEntity dynamicGraph = Contexts.logicField.CreateEntity();
        dynamicGraph.AddId(Contexts.GetIndependentId());
        dynamicGraph.AddDynamicGridGraph(BuildGridGraph(tileInfo));
    }

    public override void TearDown()
    {
    }

    /// <summary>
    /// A graph with one node per tile in grid-local units (start (0, 0), the tile width as the cell edge): open
    /// unless the tile is a tower, blocked or a hole. Each call builds its own nodes.
    /// </summary>
    public static GridGraph BuildGridGraph(LevelTileInfo tileInfo)
    {
        ArgumentNullException.ThrowIfNull(tileInfo);
        int cols = tileInfo.ColCount;
        int rows = tileInfo.RowCount;
        int[] grids = new int[checked(cols * rows)];
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                int index = tileInfo.Vector2Index(x, y);
                grids[index] = FieldPathUtils.IsWalkable(tileInfo.GetTileData(index).Flag) ? FieldDef.WalkableGridMask : FieldDef.UnWalkableGridMask;
            }
        }

        var data = new GridData { cols = cols, rows = rows, start = FixedVector2.zero, width = tileInfo.FixedTileWidth, grids = grids };
        return new GridGraph(data, FieldDef.WalkableGridMask);
    }
}

/// <summary>
/// Keeps the dynamic graph in step with the boxes: a box closes the node of its tile when it is created and opens it
/// when it is flagged destroyed. The flag written is absolute, so destroying a box opens its tile even when the tile
/// is closed by its own type or another box stands there. Every change is announced by replacing the dynamic graph
/// component with the same graph, which makes moving units check their paths again.
/// </summary>
public sealed class UpdateGridGraphSystem : LogicInitializeSystem
{
    private readonly Group<LogicFieldEntity> _dynamicGraphs;
    private readonly Group<LogicThingEntity> _things;
    private readonly Group<LogicThingEntity> _destroyedThings;
    private readonly GroupChanged<LogicThingEntity> _onEntityAdded;
    private readonly GroupChanged<LogicThingEntity> _onEntityDestroyed;

    public UpdateGridGraphSystem(LogicContexts contexts)
        : base(contexts)
    {
        _dynamicGraphs = contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph);
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.Thing);
        _destroyedThings = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Thing, LogicThingMatcher.Destroyed));
        _onEntityAdded = OnEntityAdded;
        _onEntityDestroyed = OnEntityDestroyed;
    }

    public override void Initialize()
    {
        _things.OnEntityAdded += _onEntityAdded;
        _destroyedThings.OnEntityAdded += _onEntityDestroyed;
    }

    public override void TearDown()
    {
        _things.OnEntityAdded -= _onEntityAdded;
        _destroyedThings.OnEntityAdded -= _onEntityDestroyed;
    }

    /// <summary>A thing is finished (the factory sets its Thing flag last): a box closes its tile.</summary>
    public void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasId && entity.IsBox() && entity.hasPosition)
        {
            MarkTileFlag(entity.position.Value, FieldDef.UnWalkableGridMask);
        }
    }

    /// <summary>A thing is flagged destroyed: a box opens its tile. A dead box not yet destroyed keeps it closed.</summary>
    public void OnEntityDestroyed(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasId && entity.IsBox() && entity.hasPosition)
        {
            MarkTileFlag(entity.position.Value, FieldDef.WalkableGridMask);
        }
    }

    /// <summary>
    /// Writes the flag of the dynamic graph's node under the position, rebuilds the graph's connections and announces
    /// the graph, even when the flag did not change. Nothing happens without a dynamic graph or off the grid.
    /// </summary>
    public void MarkTileFlag(FixedVector position, int flag)
    {
        LogicFieldEntity? entity = _dynamicGraphs.GetSingleEntity();
        if (entity == null || !FieldTileUtils.GetTileVectorByPosition(Contexts, position, out FixedVector2 tile))
        {
            return;
        }

        int column = FieldPathUtils.ToTileCoordinate(tile.x);
        int row = FieldPathUtils.ToTileCoordinate(tile.y);
        GridGraph graph = entity.dynamicGridGraph.Value;
        try
        {
            graph.GetNode(column, row).flag = flag;
            graph.RebuildConnections();
        }
        catch (IndexOutOfRangeException e)
        {
            LogError(LogTagDef.FieldLogTag, "Update grid error, position: {0}, exception: {1}", position, e.Message);
        }

        entity.ReplaceDynamicGridGraph(graph);
    }
}
