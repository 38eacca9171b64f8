/*
 * Compares the generated lookup of the field context with a separately kept list, slot by slot,
 * then checks which entity indexes a new battle registers and how keys and flags behave on field
 * entities. Both tests build their own battle without a grid, so no entity of one is seen by the
 * other. A component that is added, renamed or moved to another slot fails the first test until
 * the list is brought into line.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Field.Tests;

public class FieldCatalogueTests
{
    /// <summary>The field context's catalogue, transcribed apart from the component classes: name and flag, in slot order.</summary>
    private static readonly (string Name, bool Flag)[] Catalogue =
    [
        ("Destroyed", true), ("Id", false), ("FieldData", false), ("FieldTileBlockInfo", false), ("FieldTileId", false),
        ("DynamicGridGraph", false), ("FixedGridGraph", false), ("GridArea", false), ("GridIndex", false),
        ("FieldPhysicsWorld", false), ("FieldRVOWorld", false), ("FieldSimpleWorld", true), ("AccelerationBaseData", false),
        ("ForceActivatedTime", false), ("Force", false), ("ForceDuration", false), ("ForceLevelData", false),
        ("ForceSource", false), ("ForceTargetId", false), ("MassLevelData", false),
    ];

    [Fact]
    public void The_generated_field_tables_match_the_catalogue()
    {
        Assert.Equal(20, LogicFieldComponentsLookup.TotalComponents);
        Assert.Equal(Catalogue.Select(c => c.Name), LogicFieldComponentsLookup.componentNames);
        Assert.Equal(Catalogue.Select(c => c.Name + "Component"), LogicFieldComponentsLookup.componentTypes.Select(t => t.Name));
        // The last slot is the count less one, 20 − 1 = 19, since slots start at 0.
        Assert.Equal(19, LogicFieldComponentsLookup.MassLevelData);
        // The expected names are sorted ordinally, not in slot order, so FlagNames must give
        // Destroyed before FieldSimpleWorld.
        Assert.Equal(Catalogue.Where(c => c.Flag).Select(c => c.Name).Order(StringComparer.Ordinal), Catalogues.FlagNames(typeof(LogicFieldEntity)));
        Assert.True(typeof(IIdEntity).IsAssignableFrom(typeof(LogicFieldEntity)));
        Assert.True(typeof(IDestroyedEntity).IsAssignableFrom(typeof(LogicFieldEntity)));
        Assert.False(typeof(IActivatedEntity).IsAssignableFrom(typeof(LogicFieldEntity)));

        LogicFieldContext field = LogicBattles.Create(grid: null).Contexts.logicField;
        // A primary index allows one entity per key, a plain one several. ForceTargetId is plain
        // because several forces may be aimed at the same thing.
        Assert.IsType<PrimaryEntityIndex<LogicFieldEntity, ulong>>(field.GetEntityIndex(Contexts.FieldTileBlockInfo));
        Assert.IsType<EntityIndex<LogicFieldEntity, int>>(field.GetEntityIndex(Contexts.FieldTileId));
        Assert.IsType<EntityIndex<LogicFieldEntity, ulong>>(field.GetEntityIndex(Contexts.ForceTargetId));
        Assert.IsType<PrimaryEntityIndex<LogicFieldEntity, int>>(field.GetEntityIndex(Contexts.GridIndex));
        Assert.IsType<PrimaryEntityIndex<LogicFieldEntity, ulong>>(field.GetEntityIndex(Contexts.Id));
    }

    [Fact]
    public void A_thing_holds_one_tile_block_and_flags_written_twice_announce_once()
    {
        LogicFieldContext field = LogicBattles.Create(grid: null).Contexts.logicField;
        LogicFieldEntity block = field.CreateEntity();
        block.AddFieldTileBlockInfo(9, 2, new List<ulong>());
        Assert.Same(block, field.GetEntityWithFieldTileBlockInfo(9));
        // The second entity differs in its other values, but key 9 is already taken, and that
        // alone makes the add throw.
        Assert.Throws<DuplicateKeyException>(() => field.CreateEntity().AddFieldTileBlockInfo(9, 1, new List<ulong>()));

        int added = 0;
        field.GetGroup(LogicFieldMatcher.FieldSimpleWorld).OnEntityAdded += (_, _, _, _) => added++;
        block.isFieldSimpleWorld = true;
        block.isFieldSimpleWorld = true;
        Assert.Equal(1, added);
    }
}
