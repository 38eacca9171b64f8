/*
 * Runs death, removal and tile type rules in a real battle on a grid six tiles wide and ten deep.
 * A test writes health, property records, positions or tile flags straight onto entities, steps
 * the controller with EnterFrame, then checks the messages sent and the components left behind.
 * Health and its record are separate writes: the health value decides whether a thing dies, the
 * records decide what its death reason says. Several tests hold on to a reason object across
 * frames, because such objects are pooled and come back for later deaths.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Com.Context.Fields;
using Battle.Interface;
using DeadReasonContext = Battle.Logic.Thing.Behaviour.State.Dead.Component.DeadReasonContext;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Death from health, the destroy delay and removal, and the tile type things stand on.</summary>
public class DeathTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own battle and no entity or pooled object carries over.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(FlagOf));

    /// <summary>
    /// Read through the controller at each use; a test that needs the contexts after Destroy takes
    /// its own reference first.
    /// </summary>
    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>Tile 25 is Land|Hole, 26 Tower|Blocked, 27 only Born, 28 no flag; the rest Land.</summary>
    private static int FlagOf(int index) => index switch
    {
        25 => (int)(FieldDef.TileType.Land | FieldDef.TileType.Hole),
        26 => (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked),
        27 => (int)FieldDef.TileType.Born,
        28 => 0,
        _ => (int)FieldDef.TileType.Land,
    };

    /// <summary>
    /// Steps one frame and returns what that frame sent. OfType also lets subclasses through, so
    /// asking for ThingEnterDeadMessage finds a GeneralEnterDeadMessage too.
    /// </summary>
    private List<T> Frame<T>()
    {
        // Messages queued before the step, such as those from creating things, are thrown away
        // here; otherwise they would be counted as the frame's own.
        LogicBattles.Drain(_controller);
        _controller.EnterFrame();
        return LogicBattles.Drain(_controller).OfType<T>().ToList();
    }

    /// <summary>
    /// The raw values carry 32 fractional bits: -4294967296 is -1, and 429497 / 4294967296 is about
    /// 0.0001. The limit is therefore exactly zero, with no tolerance: the smallest positive case
    /// survives.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(-4294967296L, true)]
    [InlineData(429497L, false)] // 0.0001
    public void Health_at_or_below_zero_kills(long rawHealth, bool dies)
    {
        LogicThingEntity monster = Monster(Contexts, At(-2f, -7f));
        monster.ReplaceHealthPoint(FixedPoint.FromRaw(rawHealth), FixedPoint.FromInt(100));
        Assert.Equal(dies ? 1 : 0, Frame<ThingEnterDeadMessage>().Count);
        Assert.Equal(dies, monster.isDead);
    }

    [Fact]
    public void The_newest_health_record_names_the_killer_and_all_of_them_travel_with_the_reason()
    {
        // The id 4 is given so that the message can be checked for carrying it.
        LogicThingEntity general = General(Contexts, At(-2f, -7f), generalId: 4);
        var byA = new POUserDataSkill { CasterId = 70 };
        var byB = new POUserDataBuff { CasterId = 71 };
        // Two records form a chain, 100 to 40 by the skill and then 40 to 0 by the buff. The order
        // of these calls matters: the last one written is the one expected as the killer.
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, general, ThingPropertyDef.HpCur, FixedPoint.FromInt(100),
            FixedPoint.FromInt(40), PropertiesOperationSource.Skill, byA);
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, general, ThingPropertyDef.HpCur, FixedPoint.FromInt(40),
            FixedPoint.Zero, PropertiesOperationSource.Buff, byB);
        // The records do not stand in for the health itself, so the test writes the zero that
        // makes the frame kill.
        general.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));

        // IsType wants the exact class, so a general must send its own message type and not the
        // base one.
        GeneralEnterDeadMessage dead = Assert.IsType<GeneralEnterDeadMessage>(Assert.Single(Frame<ThingEnterDeadMessage>()));
        Assert.Equal(DeadReason.Kill, dead.Reason);
        // The context is not on the message; it is found on the entity's deadReason, which is read
        // next.
        Assert.Null(dead.ReasonContext);
        Assert.Equal(4, dead.GeneralId);
        Assert.Equal(ThingType.General, dead.ThingType);
        DeadReasonContext reason = general.deadReason.Value;
        // Same object, not an equal one: the user data passed to the newest record is what the
        // reason holds, and Records lists both from oldest to newest.
        Assert.Same(byB, reason.UserData);
        Assert.Equal([byA, byB], reason.Records!.Select(r => r.UserData));
    }

    // A monster whose health a skill of the caster took from 100 to 0: it dies in the next frame.
    private LogicThingEntity Killed(int casterId)
    {
        LogicThingEntity monster = Monster(Contexts, At(-2f, -7f));
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, monster, ThingPropertyDef.HpCur, FixedPoint.FromInt(100),
            FixedPoint.Zero, PropertiesOperationSource.Skill, new POUserDataSkill { CasterId = (ulong)casterId });
        monster.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        return monster;
    }

    /// <summary>
    /// Traced by frames: the first thing dies in frame 1 and is destroyed in frame 2. Its reason
    /// stays in use through frames 3 and 4, where the second and third die, is given back by the
    /// cleanup of frame 4, and so can serve the fourth death in frame 5.
    /// </summary>
    [Fact]
    public void A_destroyed_things_reason_serves_a_later_death_only_two_frames_on_and_with_that_deaths_records_alone()
    {
        LogicThingEntity first = Killed(70);
        Frame<ThingEnterDeadMessage>();
        // Taken now because the entity is about to go, while the later checks are about the
        // identity and content of this object.
        DeadReasonContext reason = first.deadReason.Value;
        // Setting the flag by hand skips the destroy delay, so the very next frame destroys the
        // thing.
        first.isDestroyed = true;
        Frame<ThingEnterDeadMessage>();

        // Until the cleanup of the second frame after the destruction the reason stays as it was (a death event lives
        // until the cleanup of the frame after the death), and no other death gets it.
        LogicThingEntity second = Killed(71);
        Frame<ThingEnterDeadMessage>();
        // Still 70 after another death shows that the reason was neither emptied nor reused.
        Assert.Equal(70UL, Assert.IsType<POUserDataSkill>(reason.UserData).CasterId);
        LogicThingEntity third = Killed(72);
        Frame<ThingEnterDeadMessage>();
        Assert.NotSame(reason, second.deadReason.Value);
        Assert.NotSame(reason, third.deadReason.Value);

        LogicThingEntity fourth = Killed(73);
        Frame<ThingEnterDeadMessage>();
        Assert.Same(reason, fourth.deadReason.Value);
        // The reused object must have lost the record of caster 70; a leftover would show up as a
        // second id here.
        Assert.Equal([73UL], reason.Records!.Select(r => ((POUserDataSkill)r.UserData!).CasterId));
        Assert.Equal(73UL, ((POUserDataSkill)reason.UserData!).CasterId);
        // Reuse for the fourth death must not disturb a reason that another dead thing still
        // holds.
        Assert.Equal([71UL], second.deadReason.Value.Records!.Select(r => ((POUserDataSkill)r.UserData!).CasterId));
    }

    [Fact]
    public void Without_records_a_reason_set_before_stays_and_a_second_death_sends_nothing()
    {
        // Both die in the same frame without records. They are created and hurt in the same order,
        // plain first, and the expected reasons are listed in that order.
        LogicThingEntity plain = Monster(Contexts, At(-2f, -7f));
        LogicThingEntity fallen = Monster(Contexts, At(-2f, -7f));
        var hole = new POUserDataDropHole { TileIndex = 3 };
        // This reason is set before the death, and with no record to replace it, its user data
        // turns into DropHole. The plain thing has neither and reports Unknown.
        fallen.ReplaceDeadReason(new DeadReasonContext { UserData = hole });
        plain.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        fallen.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        List<ThingEnterDeadMessage> deaths = Frame<ThingEnterDeadMessage>();
        Assert.Equal([DeadReason.Unknown, DeadReason.DropHole], deaths.Select(m => m.Reason));
        Assert.Same(hole, fallen.deadReason.Value.UserData);

        // The plain thing is already dead. Lowering its health again, from 0 to -5 with a record,
        // sends no second message but does give it a new reason built from that record.
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, plain, ThingPropertyDef.HpCur, FixedPoint.Zero,
            FixedPoint.FromInt(-5), PropertiesOperationSource.Skill, new POUserDataSkill());
        plain.ReplaceHealthPoint(FixedPoint.FromInt(-5), FixedPoint.FromInt(100));
        Assert.Empty(Frame<ThingEnterDeadMessage>());
        Assert.IsType<POUserDataSkill>(plain.deadReason.Value.UserData);
    }

    [Fact]
    public void A_thing_without_a_behaviour_state_machine_never_dies()
    {
        // Made by hand with just an id and health, not through the Monster or General helpers.
        // Zero health alone would kill a monster, as the first theory shows, yet this entity stays
        // alive.
        LogicThingEntity card = Contexts.logicThing.CreateEntity();
        card.AddId(Contexts.GetIndependentId());
        card.AddHealthPoint(FixedPoint.Zero, FixedPoint.Zero);
        Assert.Empty(Frame<ThingEnterDeadMessage>());
        Assert.False(card.isDead);
    }

    [Fact]
    public void Death_then_destroyed_after_the_delay_then_removed_and_its_records_one_frame_later()
    {
        LogicThingEntity monster = Monster(Contexts, At(-2f, -7f));
        ulong id = monster.id.Value;
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, monster, ThingPropertyDef.HpCur, FixedPoint.FromInt(100),
            FixedPoint.Zero, PropertiesOperationSource.Skill, new POUserDataSkill());
        // A record is an entity of its own in the same context, looked up by the id of the thing
        // it was written for, so its lifetime has to be checked apart from the monster's.
        LogicThingEntity record = Assert.Single(Contexts.logicThing.GetEntitiesWithPropertiesOperationTarget(id));
        monster.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));

        Assert.Single(Frame<ThingEnterDeadMessage>());
        // The frame of the death stamps the clock's current time on the thing, and the destroy
        // delay is measured from it.
        FixedPoint diedAt = monster.deadCalculateDestroyTime.Value;
        Assert.Equal(Contexts.GetClock().GetTime(), diedAt);
        Assert.Equal(0, monster.castableRef.Value);

        var destroyed = new List<ThingDestroyMessage>();
        // Checks both sides of the delay: no message while at most 1 has passed, and one in the
        // first frame where more than 1 has. The comparison is strict. If the message failed to
        // come when due, the assert would end the loop.
        while (destroyed.Count == 0)
        {
            destroyed = Frame<ThingDestroyMessage>();
            bool due = Contexts.GetClock().GetTime() - diedAt > FixedPoint.One;
            Assert.Equal(due, destroyed.Count == 1);
        }

        Assert.Equal(id, destroyed[0].Id);
        Assert.Equal(ThingType.Monster, destroyed[0].ThingType);
        Assert.Equal(Contexts.GetFrameCounter().FrameIndex, destroyed[0].FrameIndex);
        // The thing is gone in the same frame as its message, while its record outlives it by one
        // frame.
        Assert.False(monster.isEnabled);
        Assert.True(record.isEnabled);

        // Called for the step alone; the messages are not looked at.
        Frame<IBattleMessage>();
        Assert.False(record.isEnabled);
        Assert.Empty(Contexts.logicThing.GetEntitiesWithPropertiesOperationTarget(id));
    }

    /// <summary>
    /// Tiles lie 2 apart, with tile 0 at (-2, -7) and six to a row. So (0, 1) is column 1 of row 4,
    /// index 25, and the next three cases are 26 to 28. Hole, Blocked and Born give no footing:
    /// without Land or Tower the result is Air.
    /// </summary>
    [Theory]
    [InlineData(ThingMoveType.Air, 2f, -7f, FieldDef.TileType.Air)] // flying over Land
    [InlineData(ThingMoveType.Land, 0f, 1f, FieldDef.TileType.Land)] // Land|Hole
    [InlineData(ThingMoveType.Land, 2f, 1f, FieldDef.TileType.Tower)] // Tower|Blocked
    [InlineData(ThingMoveType.Land, 4f, 1f, FieldDef.TileType.Air)] // Born only
    [InlineData(ThingMoveType.Land, 6f, 1f, FieldDef.TileType.Air)] // no flag
    public void Things_stand_on_the_lowest_of_the_footing_bits_and_flyers_always_on_air(ThingMoveType moveType, float x, float z,
        FieldDef.TileType expected)
    {
        LogicThingEntity thing = Monster(Contexts, At(x, z), moveType);
        thing.isDropable = false;
        // No frame has run, so the type is already there once the thing has been placed.
        Assert.Equal(expected, thing.tileType.Value);
    }

    [Fact]
    public void The_tile_type_follows_every_move_at_once_and_stays_off_the_grid()
    {
        LogicThingEntity walker = General(Contexts, At(2f, 1f));
        Assert.Equal(FieldDef.TileType.Tower, walker.tileType.Value);
        // The asserts after these writes run without a frame in between: replacing the position is
        // what updates the type.
        walker.ReplacePosition(At(2f, -7f));
        Assert.Equal(FieldDef.TileType.Land, walker.tileType.Value);
        // Outside the grid there is no tile to read, and the last type, Land, is kept.
        walker.ReplacePosition(At(50f, 50f));
        Assert.Equal(FieldDef.TileType.Land, walker.tileType.Value);

        // A thing that has not yet stood on a tile has no last type to keep, so it has no
        // component at all, even after a frame.
        LogicThingEntity bornOffGrid = General(Contexts, At(-50f, 0f), generalId: 2);
        _controller.EnterFrame();
        Assert.False(bornOffGrid.hasTileType);
    }

    [Fact]
    public void A_thing_standing_still_takes_the_new_kind_of_its_tile_at_the_next_frame()
    {
        LogicThingEntity stander = General(Contexts, At(-2f, -7f));
        stander.isDropable = false;
        // The test changes this tile object in place. That touches no entity, so it is the next
        // frame that has to notice it.
        TileInfo tile = FieldTileUtils.GetTileDataByPosition(Contexts, stander.position.Value)!;
        _controller.EnterFrame();
        Assert.Equal(FieldDef.TileType.Land, stander.tileType.Value);

        // The cases run in sequence on one thing, so each starts from the result before it. The
        // repeated tower case checks that an unchanged tile leaves the type alone.
        foreach ((FieldDef.TileType flags, FieldDef.TileType expected) in new[]
        {
            (FieldDef.TileType.Tower | FieldDef.TileType.Blocked, FieldDef.TileType.Tower),
            (FieldDef.TileType.Tower | FieldDef.TileType.Blocked, FieldDef.TileType.Tower),
            (FieldDef.TileType.Born, FieldDef.TileType.Air),
            (FieldDef.TileType.Land | FieldDef.TileType.Hole, FieldDef.TileType.Land),
        })
        {
            tile.Flag = (int)flags;
            _controller.EnterFrame();
            Assert.Equal(expected, stander.tileType.Value);
        }
    }

    [Theory]
    [InlineData("flags written, walked onto and written back", FieldDef.TileType.Land, FieldDef.TileType.Land)]
    [InlineData("tile swapped for a tower", FieldDef.TileType.Tower, FieldDef.TileType.Land)]
    [InlineData("tile type replaced by another writer", FieldDef.TileType.Land, FieldDef.TileType.Land)]
    [InlineData("tile type removed by another writer", FieldDef.TileType.Land, FieldDef.TileType.Land)]
    public void The_frame_gives_the_kind_of_the_tile_as_it_stands_whatever_was_written_in_between(string change,
        FieldDef.TileType stands, FieldDef.TileType walks)
    {
        // This is the battle's own list, so writing to its entries or swapping one changes the
        // field itself.
        List<TileInfo> tiles = FieldTileUtils.GetFieldTileDataEntity(Contexts)!.fieldData.TileInfo.Tiles;
        LogicThingEntity stander = General(Contexts, At(-2f, -7f)); // tile 0
        LogicThingEntity walker = General(Contexts, At(2f, -7f), generalId: 2); // tile 2
        stander.isDropable = walker.isDropable = false;
        _controller.EnterFrame();
        _controller.EnterFrame();

        switch (change)
        {
            case "flags written, walked onto and written back":
                // The walker picks up Tower while the flag is set, and the flag is then back at
                // its old value. Comparing the tile with its earlier flag would miss this; the
                // walker must still end on Land.
                tiles[4].Flag = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);
                walker.ReplacePosition(At(6f, -7f));
                Assert.Equal(FieldDef.TileType.Tower, walker.tileType.Value);
                tiles[4].Flag = (int)FieldDef.TileType.Land;
                break;
            case "tile swapped for a tower":
                // The slot gets a new object, so a tile reference kept from earlier would go on
                // showing Land. The walker on tile 2 is untouched and keeps Land.
                tiles[0] = new TileInfo(0) { FixedCenter = tiles[0].FixedCenter, Flag = (int)FieldDef.TileType.Tower };
                break;
            case "tile type replaced by another writer":
                // The tiles did not change here, yet both wrong values have to be overwritten from
                // them.
                stander.ReplaceTileType(FieldDef.TileType.Blocked);
                walker.ReplaceTileType(FieldDef.TileType.Hole);
                break;
            // Covers the removal case, where the frame must add the component again. Any label not
            // matched above lands here as well, so the labels in the attributes and in this switch
            // must change together.
            default:
                stander.RemoveTileType();
                walker.RemoveTileType();
                break;
        }

        _controller.EnterFrame();
        Assert.Equal((stands, walks), (stander.tileType.Value, walker.tileType.Value));
    }

    [Fact]
    public void At_the_tear_down_every_reason_and_lent_context_still_held_goes_back_emptied()
    {
        // Held at the end: by a dead thing still standing (a script monster, with its lent context), by a thing
        // destroyed in the last frame, and as the reason a second death replaced in the last frame.
        LogicThingEntity standing = Killed(70);
        standing.isTimelineMonster = true;
        var lent = (MonsterCreateContext)standing.thingCreateContext.Value;
        LogicThingEntity destroyed = Killed(71);
        LogicThingEntity twice = Killed(72);
        Frame<ThingEnterDeadMessage>();
        // Must be read before the next frame, in which the second record gives this thing a
        // different reason.
        DeadReasonContext replaced = twice.deadReason.Value;
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, twice, ThingPropertyDef.HpCur, FixedPoint.Zero,
            FixedPoint.FromInt(-5), PropertiesOperationSource.Skill, new POUserDataSkill { CasterId = 73 });
        twice.ReplaceHealthPoint(FixedPoint.FromInt(-5), FixedPoint.FromInt(100));
        destroyed.isDestroyed = true;
        DeadReasonContext[] reasons = [standing.deadReason.Value, destroyed.deadReason.Value, replaced];
        // The lists are kept separately because the tear down sets Records to null, after which
        // they could not be reached through the reasons.
        List<PropertyOperationRecord>[] records = [.. reasons.Select(r => r.Records!)];
        Frame<ThingEnterDeadMessage>();
        Assert.NotSame(replaced, twice.deadReason.Value);
        // Even the replaced and the destroyed thing's reasons are still filled here, so it is
        // Destroy that has to empty them.
        Assert.All(reasons, r => Assert.NotNull(r.UserData));

        _controller.Destroy();

        Assert.All(reasons, r => Assert.Equal((null, null), (r.UserData, r.Records)));
        Assert.All(records, Assert.Empty);
        Assert.Equal(0, lent.MonsterId);
    }

    [Fact]
    public void Tear_down_leaves_the_thing_context_empty()
    {
        // One full monster and one bare entity with just an id, so the tear down has to clear both
        // kinds.
        Monster(Contexts, At(-2f, -7f));
        Contexts.logicThing.CreateEntity().AddId(Contexts.GetIndependentId());
        _controller.EnterFrame();
        LogicContexts contexts = Contexts;
        _controller.Destroy();
        Assert.Equal(0, contexts.logicThing.count);
    }
}
