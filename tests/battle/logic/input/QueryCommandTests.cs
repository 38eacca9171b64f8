/*
 * Checks the battle's read-only queries by sending requests through a live battle and reading the
 * responds. The table of named cases drives one theory: each case arranges a fresh battle, builds
 * its request, and states the expected error code and message, with an optional check of the
 * answer's contents. Arranging comes before sending, because things placed by a case must be on
 * the field when the request is polled. A separate fact calls the card lookup directly, for things
 * that the table's queries do not reach. The helpers at the end place the footman, aim a query at
 * a tile and work out the expected ground tile ids.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.CardGroups;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Devices;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Input.Tests;

/// <summary>
/// The queries, over the processor battle with level devices: ground tiles on the land tile 30 and the tower tile 0,
/// a ground tile with a skill-effect device on tile 33 and a gear on tile 34; tile 35 holds nothing.
/// </summary>
public class QueryCommandTests
{
    /// <summary>
    /// Device queries look a thing up by these ids, so they must differ from the ids of the card
    /// devices, such as the trap's 22.
    /// </summary>
    public const int GroundTile = 23, SkillEffect = 24, Gear = 25;
    /// <summary>
    /// The level devices leave tile 31 free, where several cases place the box, and tile 35, which
    /// stands for a tile with nothing on it.
    /// </summary>
    public const int EffectTile = 33, GearTile = 34, EmptyTile = 35;

    /// <summary>
    /// One case: arranges the battle and makes the query, with the text that stands for "{0}" in the expected
    /// message; the check then reads the answer.
    /// </summary>
    public sealed record Case(Func<ProcessorBattle, (BattleRequest Request, string Arg)> Arrange, ErrorCodeDef Code, string Message,
        Action<ProcessorBattle, BattleRespond>? Then = null);

    /// <summary>
    /// The same point gives different codes: the entity queries answer with an invalid position,
    /// while the tile centre query answers that there is no tile data.
    /// </summary>
    private static readonly FixedVector OffGrid = FixedVector.FromFloat(100f, 0f, 100f);

    /// <summary>
    /// The key doubles as the theory's argument, so it must be unique: with this indexer form a
    /// repeated name would silently replace the earlier case instead of failing. The lambdas run
    /// only when a test picks the case, so each one works on the battle handed to it, and nothing
    /// is shared between cases.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // What stands at a position: generals and devices, never the ground tile beneath them.
        ["entity on a general's tile"] = new(b => At(new RetrieveEntityByPositionRequest(), b, Placed(b, LandTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) =>
            {
                var report = (RetrieveEntityByPositionRespond)r;
                // The check gets only the battle and the respond, so it finds the placed general
                // again by its id instead of receiving it from the arranging step.
                LogicThingEntity general = b.Contexts.logicThing.GetEntityWithGeneralId(Footman)!;
                Assert.Equal((general.id.Value, ThingType.General, Footman), (report.Id, report.ThingType, report.Card!.GeneralId));
                // The 90 is the facing that Placed gives the footman, and the respond carries it
                // as one angle rather than as a vector.
                Assert.Equal((general.position.Value, FixedPoint.FromInt(90)), (report.Position, report.Rotation));
                Assert.Equal(general.CollectCombatValues(b.Contexts).Hp, report.CombatValues!.Hp);
                Assert.False(report.SkillEffecting);
            }),
        ["entity on a ground tile only"] = new(b => At(new RetrieveEntityByPositionRequest(), b, LandTile),
            ErrorCodeDef.ID_NO_ENTITY_IN_POSITION, "Nothing in position: ${0}"),
        ["entity on a tile without blocks"] = new(b => At(new RetrieveEntityByPositionRequest(), b, EmptyTile),
            ErrorCodeDef.ID_NO_ENTITY_IN_POSITION, "No block entity data in position: ${0}"),
        ["entity off the grid"] = new(_ => (new RetrieveEntityByPositionRequest { Position = OffGrid }, OffGrid.ToString()),
            ErrorCodeDef.ID_INVALID_POSITION, "Invalid position: {0}"),
        ["entities on a general's tile"] = new(b => At(new RetrieveEntitiesByPositionRequest(), b, Placed(b, LandTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(
                [b.Contexts.logicThing.GetEntityWithGeneralId(Footman)!.id.Value], ((RetrieveEntitiesByPositionRespond)r).Entities.Select(e => e.Id))),
        ["entities on a skill effect's tile"] = new(b => At(new RetrieveEntitiesByPositionRequest(), b, EffectTile),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(ThingType.Device, Assert.Single(((RetrieveEntitiesByPositionRespond)r).Entities).ThingType)),
        ["entities on a ground tile only"] = new(b => At(new RetrieveEntitiesByPositionRequest(), b, LandTile),
            ErrorCodeDef.ID_NO_ERROR, "", (_, r) => Assert.Empty(((RetrieveEntitiesByPositionRespond)r).Entities)),
        ["entities off the grid"] = new(_ => (new RetrieveEntitiesByPositionRequest { Position = OffGrid }, OffGrid.ToString()),
            ErrorCodeDef.ID_INVALID_POSITION, "Invalid position: {0}"),

        // Generals, devices and monsters by their sheet ids.
        ["general on the field"] = new(b =>
            {
                // Without this placement the footman is only a card in the hand, and the same
                // request is answered with target not found, as the next case shows.
                Placed(b, LandTile);
                return (new RetrieveGeneralByGeneralIdRequest { GeneralId = Footman }, "");
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) =>
            {
                var report = (RetrieveGeneralByGeneralIdRespond)r;
                Assert.Equal((b.Contexts.logicThing.GetEntityWithGeneralId(Footman)!.id.Value, Footman), (report.Id, report.Card!.GeneralId));
            }),
        ["general in the hand"] = new(_ => (new RetrieveGeneralByGeneralIdRequest { GeneralId = Footman }, ""),
            ErrorCodeDef.ID_TARGET_NOT_FOUND, "Retrieve general failed, no entity with general id: 11"),
        ["general without a card"] = new(b =>
            {
                // The general is created straight on the field, bypassing the card rules, so no
                // card belongs to id 77. The thing is found, and the query then fails at the card,
                // with a code other than the one for an absent general.
                TestThings.General(b.Contexts, FieldTileUtils.GetTileCenter(b.Contexts, EmptyTile), generalId: 77);
                return (new RetrieveGeneralByGeneralIdRequest { GeneralId = 77 }, "");
            },
            ErrorCodeDef.ID_NO_CARD_DATA, "Not card data, general id: 77"),
        ["device of a card"] = new(b =>
            {
                // Place also runs a frame, so the box is standing on tile 31 before the query is
                // polled.
                b.Place(b.DeviceCard(Box), 31);
                return (new RetrieveDeviceByDeviceIdRequest { DeviceId = Box }, "");
            },
            ErrorCodeDef.ID_NO_ERROR, "", (_, r) =>
            {
                var report = (RetrieveDeviceByDeviceIdRespond)r;
                Assert.Equal((ThingType.Device, CardType.Device, Box), (report.ThingType, report.Card!.CardType, report.Card.DeviceId));
            }),
        ["device of the level"] = new(_ => (new RetrieveDeviceByDeviceIdRequest { DeviceId = Gear }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (_, r) =>
            {
                // No card entity: the card is built from the device sheet.
                Card card = ((RetrieveDeviceByDeviceIdRespond)r).Card!;
                // The 7 is the deploy cost in the gear's row in Battle, which shows that the
                // card's cost was read from the device sheet.
                Assert.Equal((CardType.Device, Gear, 7), (card.CardType, card.DeviceId, card.DeploymentCost));
            }),
        ["device not on the field"] = new(_ => (new RetrieveDeviceByDeviceIdRequest { DeviceId = Trap }, ""),
            ErrorCodeDef.ID_TARGET_NOT_FOUND, "Retrieve device failed, no entity with device id: 22"),
        ["monster of two"] = new(b =>
            {
                // Two monsters share the sheet id 5, and the query gives a single one. The check
                // expects the one with the lowest entity id, and the different positions, x 1
                // against x 3, make a wrong pick visible.
                LogicThingEntity first = TestThings.Monster(b.Contexts, TestThings.At(1f, 2f), monsterId: 5);
                TestThings.Monster(b.Contexts, TestThings.At(3f, 2f), monsterId: 5);
                first.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(90), FixedPoint.Zero));
                return (new RetrieveMonsterByIdRequest { MonsterId = 5 }, "");
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) =>
            {
                var report = (RetrieveMonsterByIdRespond)r;
                LogicThingEntity first = b.Contexts.logicThing.GetEntities().Where(t => t.isMonster).MinBy(t => t.id.Value)!;
                Assert.Equal((first.id.Value, first.position.Value), (report.Id, report.Position));
                // A monster's rotation is reported as Euler angles on three axes, unlike the
                // single angle in the respond for a general's tile.
                Assert.Equal(first.rotation.Value.eulerAngles, report.Rotation);
                Assert.Equal(FixedPoint.FromInt(100), report.CombatValues!.Hp);
            }),
        ["monster not on the field"] = new(_ => (new RetrieveMonsterByIdRequest { MonsterId = 6 }, ""),
            ErrorCodeDef.ID_MONSTER_NOT_FOUND, "Monster not found, monster id: 6"),

        // Tiles.
        ["land ground tiles"] = new(_ => (new RetrieveGroundTilesRequest { DeployType = (int)FieldDef.TileType.Land }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(GroundTilesOn(b, LandTile, EffectTile), ((RetrieveGroundTilesRespond)r).Ids.Order())),
        ["land and tower ground tiles"] = new(_ => (new RetrieveGroundTilesRequest { DeployType = 3 }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(GroundTilesOn(b, LandTile, TowerTile, EffectTile), ((RetrieveGroundTilesRespond)r).Ids.Order())),
        ["ground tiles of no deploy type"] = new(_ => (new RetrieveGroundTilesRequest { DeployType = 0 }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (_, r) => Assert.Empty(((RetrieveGroundTilesRespond)r).Ids)),
        ["occupied tiles"] = new(b =>
            {
                // Tiles 0, 33 and 34 hold level devices at the same time, yet the expected list
                // has only 30 and 31, the tiles of the two placed cards. The gear's tile 34 is
                // left out here although the tile centre query calls it occupied.
                Placed(b, LandTile);
                b.Place(b.DeviceCard(Box), 31);
                return (new RetrieveOccupiedTilesRequest(), "");
            },
            ErrorCodeDef.ID_NO_ERROR, "", (_, r) => Assert.Equal([30, 31], ((RetrieveOccupiedTilesRespond)r).TileIndexes.Order())),
        ["tile centre"] = new(b => (new RetrieveTileCenterRequest { Position = Center(b, EmptyTile) + FixedVector.FromFloat(0.5f, 0f, -0.5f) }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(Center(b, EmptyTile), ((RetrieveTileCenterRespond)r).Center)),
        ["tile centre over a ground tile and a skill effect"] = new(b => (new RetrieveTileCenterRequest { Position = Center(b, EffectTile), GeneralId = Footman }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(Center(b, EffectTile), ((RetrieveTileCenterRespond)r).Center)),
        ["tile centre off the grid"] = new(_ => (new RetrieveTileCenterRequest { Position = OffGrid }, OffGrid.ToString()),
            ErrorCodeDef.ID_NO_TILE_DATA, "No tile info in position: {0}"),
        ["tile centre of a general's tile"] = new(b => At(new RetrieveTileCenterRequest(), b, Placed(b, LandTile)),
            ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED, "Position has been occupied: {0}"),
        ["tile centre of a gear's tile"] = new(b => At(new RetrieveTileCenterRequest(), b, GearTile),
            ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED, "Position has been occupied: {0}"),
        ["tile centre of a tower for a land general"] = new(b => At(new RetrieveTileCenterRequest { GeneralId = Footman }, b, TowerTile),
            ErrorCodeDef.ID_GENERAL_CANNOT_PLACE_AT_TILE, "General with deploy type: 1 cannot place at this tile: 2"),
        ["tile centre of a tower for no general"] = new(b => At(new RetrieveTileCenterRequest { GeneralId = 0 }, b, TowerTile),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(Center(b, TowerTile), ((RetrieveTileCenterRespond)r).Center)),
        ["tile centre for a general without a row"] = new(b => At(new RetrieveTileCenterRequest { GeneralId = 99 }, b, EmptyTile),
            ErrorCodeDef.ID_GENERAL_NOT_FOUND, "General not found, general id: 99"),
        ["tile centre by index"] = new(_ => (new RetrieveTileCenterByTileIndexRequest { TileIndex = EmptyTile }, ""),
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) => Assert.Equal(Center(b, EmptyTile), ((RetrieveTileCenterByTileIndexRespond)r).Center)),
        ["tile centre by an index off the grid"] = new(_ => (new RetrieveTileCenterByTileIndexRequest { TileIndex = 60 }, ""),
            ErrorCodeDef.ID_NO_TILE_DATA, "No tile info with tile index: 60"),
    };

    /// <summary>
    /// The theory receives names rather than the cases themselves, since a case holds delegates,
    /// which the test runner cannot serialize to list each one as a test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>The processor battle with the level devices of this test.</summary>
    public static ProcessorBattle Battle() => new(rules =>
    {
        // These rows are added before the battle starts, because the constructor runs this
        // callback ahead of Start. A level device below refers to its row by DeviceId, so each id
        // placed there needs a row here.
        rules.Devices.AddRange([
            new BattleDeviceConf_Device_Record { DeviceId = GroundTile, DeviceType = (int)DeviceType.GroundTile, CampType = 1, BlockCount = 1, HP = 10 },
            new BattleDeviceConf_Device_Record { DeviceId = SkillEffect, DeviceType = (int)DeviceType.SkillEffect, CampType = 1, BlockCount = 1, HP = 10 },
            new BattleDeviceConf_Device_Record { DeviceId = Gear, DeviceType = (int)DeviceType.Gear, CampType = 1, BlockCount = 1, HP = 10, DeployCost = 7 },
        ]);
        // Tile 33 gets two devices, a ground tile with the skill effect above it. The queries must
        // then report only the skill effect as standing there, and must still count the tile as
        // free for a general.
        rules.Level.SceneData.Devices.AddRange([
            new LevelDevice { DeviceId = GroundTile, TileIndex = LandTile },
            new LevelDevice { DeviceId = GroundTile, TileIndex = TowerTile },
            new LevelDevice { DeviceId = GroundTile, TileIndex = EffectTile },
            new LevelDevice { DeviceId = SkillEffect, TileIndex = EffectTile },
            new LevelDevice { DeviceId = Gear, TileIndex = GearTile },
        ]);
    });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_query_is_answered_with_its_code_and_message(string name)
    {
        Case test = Cases[name];
        // Every case gets its own battle, because arranging places cards and creates things that
        // would change the answers of other cases.
        ProcessorBattle battle = Battle();
        (BattleRequest request, string arg) = test.Arrange(battle);
        BattleRespond respond = battle.Send(request);

        // Only "{0}" is replaced, so in "Nothing in position: ${0}" the dollar sign stays as part
        // of the expected text. For a success the message is not compared, which is why those
        // cases leave it empty.
        ProcessorBattle.AssertAnswer(respond, test.Code, test.Message.Replace("{0}", arg, StringComparison.Ordinal));

        // The check runs after the code has been confirmed, so it can cast the respond and read
        // its data. The cases that expect an error have no check.
        test.Then?.Invoke(battle, respond);
    }

    [Fact]
    public void The_card_of_a_thing_is_its_card_entitys_or_for_a_device_the_sheets_and_other_things_have_none()
    {
        ProcessorBattle battle = Battle();
        LogicThingEntity monster = TestThings.Monster(battle.Contexts, TestThings.At(1f, 2f));
        // A monster has neither a card entity nor a device sheet row to build a card from, so the
        // lookup returns false with its own message and code.
        Assert.False(InputUtils.RetrieveCardInfo(battle.Contexts, monster, out Card? card, out string message, out ErrorCodeDef code));
        Assert.Equal(((Card?)null, "Unknown thing type: Monster", ErrorCodeDef.ID_UNHANDLED_THING_TYPE), (card, message, code));

        // Device 999 was not placed from a card. The lookup still succeeds but gives a null card,
        // so a true result does not promise a card. Reusing the out variables also shows that the
        // monster's message and code are overwritten.
        LogicThingEntity stray = TestThings.Device(battle.Contexts, TestThings.At(1f, 2f), DeviceType.Machine, deviceId: 999);
        Assert.True(InputUtils.RetrieveCardInfo(battle.Contexts, stray, out card, out message, out code));
        Assert.Equal(((Card?)null, "", ErrorCodeDef.ID_NO_ERROR), (card, message, code));
    }

    /// <summary>Places the footman facing 90° on the tile and gives the tile.</summary>
    private static int Placed(ProcessorBattle battle, int tile)
    {
        // The card rules are called directly because ProcessorBattle.Place fixes the facing at
        // zero, while the cases need 90 to tell a reported rotation from a default one.
        Assert.True(ThingCardUtils.PlaceCard(battle.Contexts, battle.GeneralCard(Footman), tile, FixedPoint.FromInt(90), out _, out string message),
            message);
        // The frame must run before the query so that the placed general is on the field when the
        // request is polled.
        battle.Run();
        // Giving the tile back lets the call sit inside the arguments of At, where it is evaluated
        // first, so the general is placed before the query is aimed.
        return tile;
    }

    private static FixedVector Center(ProcessorBattle battle, int tile) => FieldTileUtils.GetTileCenter(battle.Contexts, tile);

    /// <summary>The query at the centre of the tile, with the centre's text.</summary>
    private static (BattleRequest, string) At(BattleRequest request, ProcessorBattle battle, int tile)
    {
        FixedVector position = Center(battle, tile);
        // The position is set separately for each request type. A request of another type would
        // fall through unchanged, so a new position query needs its own case here.
        switch (request)
        {
            case RetrieveEntityByPositionRequest entity:
                entity.Position = position;
                break;
            case RetrieveEntitiesByPositionRequest entities:
                entities.Position = position;
                break;
            case RetrieveTileCenterRequest center:
                center.Position = position;
                break;
        }

        // The error messages contain the position in this same text form, so it is what replaces
        // "{0}" in the expected message.
        return (request, position.ToString());
    }

    /// <summary>
    /// Entity ids are handed out while the battle runs, so the expected ones are gathered from the
    /// live things by type and tile. They are sorted, as are the respond's ids, to make the
    /// comparison independent of order. Deploy type 3, for instance, joins land (1) and tower (2)
    /// and so expects the ground tiles on 30, 0 and 33.
    /// </summary>
    private static IEnumerable<ulong> GroundTilesOn(ProcessorBattle battle, params int[] tiles) => battle.Contexts.logicThing.GetEntities()
        .Where(thing => thing.isDevice && thing.hasDeviceType && thing.deviceType.Value == DeviceType.GroundTile
            && tiles.Contains(FieldTileUtils.GetTileDataByPosition(battle.Contexts, thing.position.Value)!.Index))
        .Select(thing => thing.id.Value).Order();
}
