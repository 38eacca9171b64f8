using Battle.Com.Constants;
using Battle.Logic.Field.Utils;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding.Grid;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Battle.Logic.Field.Tests.FieldBattles;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>The fixed and the dynamic grid graph of the 6 × 10 grid; tile 2 is Blocked.</summary>
public class GridGraphTests
{
    private static readonly int[] Flags =
    [
        (int)FieldDef.TileType.Land,
        (int)FieldDef.TileType.Tower,
        (int)FieldDef.TileType.Blocked,
        (int)(FieldDef.TileType.Land | FieldDef.TileType.Hole),
        (int)(FieldDef.TileType.Land | FieldDef.TileType.Goal | FieldDef.TileType.Path),
        (int)(FieldDef.TileType.LandProhibition | FieldDef.TileType.Born | FieldDef.TileType.Reserve7),
    ];

    private static LogicController Battle() => Create(TileGrids.SixByTen(i => i < Flags.Length ? Flags[i] : 1));

    private static LogicFieldEntity FixedEntity(LogicContexts contexts) => contexts.logicField.GetGroup(LogicFieldMatcher.FixedGridGraph).GetSingleEntity()!;

    private static LogicFieldEntity DynamicEntity(LogicContexts contexts) => contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph).GetSingleEntity()!;

    private static int[] FlagsOf(GridGraph graph, params int[] tiles) => tiles.Select(i => graph.GetNode(i % 6, i / 6).flag).ToArray();

    private static LogicThingEntity Box(LogicContexts contexts, int tile) => Device(contexts, Centre(tile), DeviceType.Machine, DeviceMachineType.Box);

    [Fact]
    public void Both_graphs_open_exactly_the_tiles_without_tower_blocked_and_hole_bits_and_own_their_nodes()
    {
        LogicContexts contexts = Battle().Contexts;
        LogicFieldEntity fixedEntity = FixedEntity(contexts);
        LogicFieldEntity dynamicEntity = DynamicEntity(contexts);
        GridGraph fixedGraph = fixedEntity.fixedGridGraph.Value;
        GridGraph dynamicGraph = dynamicEntity.dynamicGridGraph.Value;
        foreach (GridGraph graph in new[] { fixedGraph, dynamicGraph })
        {
            Assert.Equal([1, 0, 0, 0, 1, 1, 1], FlagsOf(graph, 0, 1, 2, 3, 4, 5, 59));
            Assert.Equal(60, graph.GetNodeCount());
        }

        Assert.Equal(Flags.Select(f => f & 14).Select(b => b == 0), Flags.Select(FieldPathUtils.IsWalkable));
        Assert.NotSame(fixedGraph.GetNode(1, 2), dynamicGraph.GetNode(1, 2));

        // Grid-local geometry: tile 13 (column 1, row 2) is centred at (1.5, 2.5) tile widths from (0, 0).
        GridNode node = fixedGraph.GetNode(1, 2);
        Assert.Equal(13, node.index);
        Assert.Equal(new FixedVector2(FixedPoint.FromInt(3), FixedPoint.FromInt(5)), node.center);

        ulong thingId = General(contexts, Centre(20)).id.Value;
        Assert.True(fixedEntity.id.Value < dynamicEntity.id.Value);
        Assert.True(dynamicEntity.id.Value < thingId);
    }

    [Fact]
    public void Boxes_close_and_open_only_the_dynamic_node_and_every_change_is_announced()
    {
        LogicContexts contexts = Battle().Contexts;
        GridGraph fixedGraph = FixedEntity(contexts).fixedGridGraph.Value;
        GridGraph dynamicGraph = DynamicEntity(contexts).dynamicGridGraph.Value;
        int announced = 0;
        contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph).OnEntityUpdated += (_, entity, _, _, _) =>
        {
            Assert.Same(dynamicGraph, entity.dynamicGridGraph.Value);
            announced++;
        };

        // Things other than boxes change nothing, whether created or destroyed.
        LogicThingEntity[] others =
        [
            Monster(contexts, Centre(8)), General(contexts, Centre(8)), Device(contexts, Centre(8), DeviceType.Machine),
            Device(contexts, Centre(8), DeviceType.GroundTile),
        ];
        foreach (LogicThingEntity other in others)
        {
            other.isDestroyed = true;
        }

        Assert.Equal(0, announced);

        // A box closes its open tile in the dynamic graph only: the neighbour can no longer step onto it there.
        LogicThingEntity first = Box(contexts, 8);
        Assert.Equal([0], FlagsOf(dynamicGraph, 8));
        Assert.Equal([1], FlagsOf(fixedGraph, 8));
        Assert.Equal(1, announced);
        Assert.DoesNotContain(dynamicGraph.GetConnections(dynamicGraph.GetNode(2, 2)), c => c.GetToNode().index == 8);
        Assert.Contains(fixedGraph.GetConnections(fixedGraph.GetNode(2, 2)), c => c.GetToNode().index == 8);

        // The flag is absolute: a second box on the tile is announced, and destroying either box opens the tile.
        Box(contexts, 8);
        Assert.Equal(2, announced);
        first.isDestroyed = true;
        Assert.Equal([1], FlagsOf(dynamicGraph, 8));
        Assert.Equal(3, announced);

        // A box destroyed on the Blocked tile opens it in the dynamic graph; the fixed graph keeps it closed.
        LogicThingEntity onWall = Box(contexts, 2);
        onWall.isDestroyed = true;
        Assert.Equal([1], FlagsOf(dynamicGraph, 2));
        Assert.Equal([0], FlagsOf(fixedGraph, 2));
        Assert.Equal(5, announced);

        // A dead box not yet destroyed keeps its tile closed; a box off the grid changes and announces nothing.
        LogicThingEntity dead = Box(contexts, 9);
        dead.isDead = true;
        Device(contexts, At(50f, 50f), DeviceType.Machine, DeviceMachineType.Box);
        Assert.Equal([0], FlagsOf(dynamicGraph, 9));
        Assert.Equal(6, announced);
    }
}
