/*
 * Exercises the queries of ThingQueryUtils in a small battle: a test places things at chosen
 * ground positions, queries by a target, a skill range or a tile index, and compares the ids that
 * come back. Ids go into a list the caller owns, and QueryEntitiesAround adds to what is already
 * there, so a test that reuses a list clears it or counts on the earlier ids. Lists are compared
 * in order, so the order in which things are created matters too.
 */
using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Edge distances and the queries over them, on the 6 × 10 grid of width-2 tiles.</summary>
public class QueryTests
{
    private static readonly FixedPoint Half = FixedPoint.FromFloat(0.5f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so things placed by one case
    /// can't turn up in the lists of another.
    /// </summary>
    private readonly LogicContexts _contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;

    [Theory]
    [InlineData(2f, true)] // centres 3 apart, radii 0.5: edge distance exactly 2, bound included
    [InlineData(1.99f, false)]
    public void Queries_around_measure_from_edge_to_edge(float radius, bool found)
    {
        LogicThingEntity a = Monster(_contexts, At(0f, 0f), radius: Half);
        LogicThingEntity b = Monster(_contexts, At(3f, 0f), radius: Half);
        Assert.Equal(FixedPoint.FromInt(2), a.GetDistance(b));

        var ids = new List<ulong>();
        ThingQueryUtils.QueryCreaturesAround(_contexts, a, FixedPoint.FromFloat(radius), ids);
        // This query names its target by id and adds to the same list. With radius 1.99 the
        // expected two ids are therefore one from each query, not a pair found by either.
        ThingQueryUtils.QueryEntitiesAround(_contexts, b.id.Value, FixedPoint.FromFloat(radius), ids, null);
        // Each query finds its own target too, whose distance to itself is −2r.
        Assert.Equal(found ? [a.id.Value, b.id.Value, a.id.Value, b.id.Value] : [a.id.Value, b.id.Value], ids);
    }

    [Fact]
    public void The_dead_are_left_out_unless_the_matcher_keeps_them_and_a_thing_without_a_position_is_infinitely_far()
    {
        LogicThingEntity target = Monster(_contexts, At(0f, 0f));
        LogicThingEntity dead = Monster(_contexts, At(1f, 0f));
        dead.isDeadState = true;
        LogicThingEntity nowhere = _contexts.logicThing.CreateEntity();
        Assert.Equal(FixedPoint.MaxValue, target.GetDistance(nowhere));

        // The 99 is no thing's id: it must survive at the front, which shows that the query adds
        // to the list and doesn't clear it.
        var living = new List<ulong> { 99 };
        ThingQueryUtils.QueryEntitiesAround(_contexts, target, FixedPoint.FromInt(5), living, null);
        Assert.Equal([99UL, target.id.Value], living);
        var all = new List<ulong>();
        // The same query with an explicit matcher: the dead thing 1 away now counts, because the
        // matcher given takes the place of the rule that a null one stands for.
        ThingQueryUtils.QueryEntitiesAround(_contexts, target, FixedPoint.FromInt(5), all, LogicThingDef.CreatureMatchers);
        Assert.Equal([target.id.Value, dead.id.Value], all);
        // An id no thing bears adds nothing and raises nothing, so the list keeps its two ids.
        ThingQueryUtils.QueryEntitiesAround(_contexts, 12345UL, FixedPoint.FromInt(5), all, null);
        Assert.Equal(2, all.Count);
    }

    /// <summary>A rectangle 1 wide reaching from the caster to 3 ahead.</summary>
    private static SkillRangeData Ahead() => new() { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 100, RangeHeight = 300, RangeYOffset = 0 };

    [Fact]
    public void A_stand_rotation_turns_the_range_whatever_the_rotation()
    {
        LogicThingEntity caster = General(_contexts, At(0f, 0f));
        // Turned to face −z, the range holds neither monster, so only the caster, on the
        // rectangle's near edge, is found first.
        caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(180), FixedPoint.Zero));
        LogicThingEntity east = Monster(_contexts, At(2f, 0f), monsterId: 1);
        LogicThingEntity north = Monster(_contexts, At(0f, 2f), monsterId: 2);

        var ids = new List<ulong>();
        ThingQueryUtils.QueryCreaturesInRange(_contexts, caster, Ahead(), ids, null);
        Assert.Equal([caster.id.Value], ids);
        // A yaw of 90 turns +z to +x, which puts the east monster, 2 away, inside the 3 ahead;
        // added to the rotation of 180 it would point west instead.
        caster.AddStandRotation(FixedPoint.FromInt(90));
        ids.Clear();
        ThingQueryUtils.QueryCreaturesInRange(_contexts, caster, Ahead(), ids, null);
        Assert.Equal([caster.id.Value, east.id.Value], ids);
        // A stand rotation of zero still counts as one. Were zero read as none, the rotation of
        // 180 would apply again and the north monster would be missed.
        caster.ReplaceStandRotation(FixedPoint.Zero);
        ids.Clear();
        ThingQueryUtils.QueryCreaturesInRange(_contexts, caster, Ahead(), ids, null);
        Assert.Equal([caster.id.Value, north.id.Value], ids);
    }

    [Fact]
    public void The_blocker_comes_first_and_the_own_tile_counts_when_asked()
    {
        // The caster stands in tile 25 (centre (0, 1)) facing +z; the range starts 1 ahead, so it misses that tile.
        LogicThingEntity caster = General(_contexts, At(0f, 1f));
        // In the grid's corner tile, far from both the range and the caster's tile, so only
        // IncludeBlockSource can bring it in.
        LogicThingEntity blocker = Monster(_contexts, At(-2.9f, -7.9f), monsterId: 1);
        LogicThingEntity beside = Monster(_contexts, At(0.5f, 0.5f), monsterId: 2);
        LogicThingEntity ahead = Monster(_contexts, At(0f, 3f), monsterId: 3);
        caster.AddBlockedBy(blocker.id.Value);
        SkillRangeData range = Ahead();
        range.RangeYOffset = 100;

        var plain = new List<ulong>();
        // Without external data the blocker stays out although the caster has one, and so does the
        // thing beside it in the tile.
        ThingQueryUtils.QueryEntitiesInRange(_contexts, caster, range, plain, null, null);
        Assert.Equal([ahead.id.Value], plain);

        var extended = new List<ulong>();
        ThingQueryUtils.QueryEntitiesInRange(_contexts, caster, range, extended, null,
            new SkillRangeExternalData { IncludeBlockSource = true, IncludeOwnTile = true });
        Assert.Equal([blocker.id.Value, caster.id.Value, beside.id.Value, ahead.id.Value], extended);
    }

    [Fact]
    public void Devices_are_found_by_the_tile_they_stand_on()
    {
        LogicThingEntity gear = Device(_contexts, At(0.2f, 0.2f), DeviceType.Gear);
        // Tile 25 is row 4, column 1 (4 × 6 + 1) and covers x −1 to 1, z 0 to 2, so this gear at x
        // 2.2 stands in tile 26.
        Device(_contexts, At(2.2f, 0.2f), DeviceType.Gear);
        LogicThingEntity box = Device(_contexts, At(-0.2f, 1.9f), DeviceType.Machine, DeviceMachineType.Box);
        Monster(_contexts, At(0.5f, 0.5f));

        var ids = new List<ulong>();
        ThingQueryUtils.QueryDeviceEntitiesInTileIndex(_contexts, 25, ids);
        Assert.Equal([gear.id.Value, box.id.Value], ids);
    }
}
