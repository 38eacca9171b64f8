/*
 * Checks, in a battle without a grid, that the tile block index takes one entity per key and that
 * a flag raises its added event when it changes from unset to set.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Field.Tests;

public class FieldContextTests
{
    [Fact]
    public void A_thing_holds_one_tile_block_and_flags_written_twice_announce_once()
    {
        LogicFieldContext field = LogicBattles.Create(grid: null).Contexts.logicField;
        LogicFieldEntity block = field.CreateEntity();
        block.AddFieldTileBlockInfo(9, 2, new List<ulong>());
        Assert.Same(block, field.GetEntityWithFieldTileBlockInfo(9));
        Assert.Throws<DuplicateKeyException>(() => field.CreateEntity().AddFieldTileBlockInfo(9, 1, new List<ulong>()));

        int added = 0;
        field.GetGroup(LogicFieldMatcher.FieldSimpleWorld).OnEntityAdded += (_, _, _, _) => added++;
        block.isFieldSimpleWorld = true;
        // The flag is already set, so this write changes nothing and the count stays at 1.
        block.isFieldSimpleWorld = true;
        Assert.Equal(1, added);
    }
}
