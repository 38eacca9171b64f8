/*
 * Checks how battle entities are classified, summarised and looked up, using real entities in a
 * small battle context. Each test builds its entities through the shared helpers or directly on
 * the logicThing context, then asserts on the extension methods' results. xUnit constructs a new
 * instance of the class per test, so the context field starts fresh and entities made in one test
 * cannot turn up in another's id lookups.
 */
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Logic.Thing.Things;
using Quarn.Battle.Logic;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

public class ThingHelperTests
{
    /// <summary>
    /// The rows differ by one field each: 30 has type 3 and subtype 1, 31 changes only the subtype,
    /// and 32 changes only the type. The box card assertions depend on these exact combinations.
    /// </summary>
    private readonly LogicContexts _contexts = LogicBattles.Create(LogicBattles.Context(TileGrids.SixByTen(), devices:
    [
        new BattleDeviceConf_Device_Record { DeviceId = 30, DeviceType = 3, DeviceSubType = 1 },
        new BattleDeviceConf_Device_Record { DeviceId = 31, DeviceType = 3, DeviceSubType = 0 },
        new BattleDeviceConf_Device_Record { DeviceId = 32, DeviceType = 1, DeviceSubType = 1 },
    ])).Contexts;

    [Fact]
    public void Kinds_come_from_the_flags_in_the_order_general_monster_bullet_device()
    {
        // This entity is a device that also carries the general flag, so expecting General shows
        // that the general check wins over the device check.
        LogicThingEntity generalDevice = Device(_contexts, At(0f, 0f), DeviceType.General);
        generalDevice.isGeneral = true;
        LogicThingEntity bullet = _contexts.logicThing.CreateEntity();
        // Both flags are set on purpose: the result must be Bullet, not Device.
        bullet.isBullet = true;
        bullet.isDevice = true;
        LogicThingEntity card = _contexts.logicThing.CreateEntity();
        // Neither of these flags selects a kind, so the result falls through to Unknown.
        card.isThing = true;
        card.isCard = true;

        Assert.Equal(ThingType.General, generalDevice.GetThingType());
        Assert.Equal(ThingType.Monster, Monster(_contexts, At(0f, 0f)).GetThingType());
        Assert.Equal(ThingType.Bullet, bullet.GetThingType());
        Assert.Equal(ThingType.Device, Device(_contexts, At(0f, 0f), DeviceType.Gear).GetThingType());
        Assert.Equal(ThingType.Unknown, card.GetThingType());
    }

    [Fact]
    public void Summaries_name_the_kind_and_the_id_when_there_is_one()
    {
        // Created bare so that it has no id component; the first summary must leave out the Id
        // part rather than fail.
        LogicThingEntity general = _contexts.logicThing.CreateEntity();
        general.isGeneral = true;
        Assert.Equal("[ThingType: General]", general.GetThingSummary());
        general.AddId(12);
        Assert.Equal("[ThingType: General, Id: 12]", general.GetThingSummary());
    }

    [Fact]
    public void Boxes_and_ground_tiles_are_told_by_device_type_and_box_cards_by_their_device_row()
    {
        Assert.True(Device(_contexts, At(0f, 0f), DeviceType.Machine, DeviceMachineType.Box).IsBox());
        Assert.False(Device(_contexts, At(0f, 0f), DeviceType.Machine, DeviceMachineType.None).IsBox());
        Assert.False(Device(_contexts, At(0f, 0f), DeviceType.Gear).IsBox());
        Assert.True(Device(_contexts, At(0f, 0f), DeviceType.GroundTile).IsGroundTile());
        Assert.False(Device(_contexts, At(0f, 0f), DeviceType.SkillEffect).IsGroundTile());

        Assert.True(ThingExtensions.IsBox(_contexts, new Card { CardType = CardType.Device, DeviceId = 30 }));
        Assert.False(ThingExtensions.IsBox(_contexts, new Card { CardType = CardType.Device, DeviceId = 31 }));
        Assert.False(ThingExtensions.IsBox(_contexts, new Card { CardType = CardType.Device, DeviceId = 32 }));
        // No row has id 99, so a failed lookup must give false instead of throwing.
        Assert.False(ThingExtensions.IsBox(_contexts, new Card { CardType = CardType.Device, DeviceId = 99 }));
        // Row 30 would qualify, but the card type is not Device, so the id must not count.
        Assert.False(ThingExtensions.IsBox(_contexts, new Card { CardType = CardType.General, DeviceId = 30 }));
    }

    [Fact]
    public void Generals_and_monsters_are_found_by_their_configuration_ids()
    {
        LogicThingEntity general = General(_contexts, At(0f, 0f), generalId: 5);
        LogicThingEntity first = Monster(_contexts, At(0f, 0f), monsterId: 8);
        Monster(_contexts, At(0f, 0f), monsterId: 9);
        LogicThingEntity second = Monster(_contexts, At(0f, 0f), monsterId: 8);

        Assert.Same(general, ThingExtensions.GetGeneralById(_contexts.logicThing, 5));
        Assert.Null(ThingExtensions.GetGeneralById(_contexts.logicThing, 6));
        // Seeding the list with the general shows that matches are appended without clearing it;
        // monster 9 is skipped, and the two matches are expected in creation order.
        var monsters = new List<LogicThingEntity> { general };
        ThingExtensions.GetMonstersById(_contexts.logicThing, 8, monsters);
        Assert.Equal([general, first, second], monsters);
    }
}
