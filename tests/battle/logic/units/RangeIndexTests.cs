using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using Battle.Logic.Field.Utils;
using Battle.Com.Context.Fields;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// The range query through the tile buckets and the members' copies against the plain scan of the whole candidate
/// group it replaces, over many random crowds (some few enough to be walked whole) on the 6 × 10 grid of width-2 tiles (some things off the grid, in three camps and none, with
/// freed places in the group), random ranges, facings and options, and things moved between the queries: the same
/// ids in the same order, and with a camp rule the same list once the rule is applied.
/// </summary>
public class RangeIndexTests
{
    private static readonly SkillTargetSelectCampType[] CampRules =
    [
        SkillTargetSelectCampType.None, SkillTargetSelectCampType.Enemy, SkillTargetSelectCampType.Friend, SkillTargetSelectCampType.Self,
        SkillTargetSelectCampType.Enemy | SkillTargetSelectCampType.Self, SkillTargetSelectCampType.Friend | SkillTargetSelectCampType.Enemy,
    ];

    private static readonly CampFlag?[] Camps = [CampFlag.Camp_1, CampFlag.Camp_2, CampFlag.Camp_1 | CampFlag.Camp_2, null];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    // Few enough candidates for the query to walk them all (from the copies), on the grid and without one.
    [InlineData(7, 14)]
    [InlineData(8, 14)]
    [InlineData(9, 14, false)]
    [InlineData(10, 60, false)]
    // After a larger battle ended, whose copies' storage later battles' copies take on.
    [InlineData(11, 60, true, 200)]
    [InlineData(12, 14, true, 200)]
    public void The_buckets_give_the_whole_scan_s_things_in_its_order(int seed, int crowd = 60, bool onGrid = true, int earlierCrowd = 0)
    {
        var random = new Random(seed);
        if (earlierCrowd > 0)
        {
            LogicController earlier = LogicBattles.Create(TileGrids.SixByTen());
            for (int i = 0; i < earlierCrowd; i++)
            {
                RandomThing(earlier.Contexts, random);
            }

            var listed = new List<ulong>();
            LogicThingEntity[] crowdThere = earlier.Contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers).GetEntities();
            ThingQueryUtils.QueryEntitiesInRange(earlier.Contexts, crowdThere[0], RandomRange(random), listed, LogicThingDef.CreatureMatchers,
                new SkillRangeExternalData { IncludeOwnTile = true });
            earlier.Destroy();
        }

        LogicContexts contexts = LogicBattles.Create(onGrid ? TileGrids.SixByTen() : null).Contexts;
        var things = new List<LogicThingEntity>();
        for (int i = 0; i < crowd; i++)
        {
            things.Add(RandomThing(contexts, random));
        }

        // Freed places: newcomers take them, so group order is not creation order.
        for (int i = 0; i < crowd / 4; i++)
        {
            int victim = random.Next(things.Count);
            things[victim].Destroy();
            things.RemoveAt(victim);
        }

        for (int i = 0; i < crowd * 5 / 12; i++)
        {
            things.Add(RandomThing(contexts, random));
        }

        int sure = 0;
        for (int query = 0; query < 300; query++)
        {
            if (random.Next(4) == 0)
            {
                // Move a few between queries, so the buckets must follow.
                for (int i = 0; i < 5; i++)
                {
                    things[random.Next(things.Count)].ReplacePosition(RandomPosition(random));
                }
            }

            LogicThingEntity caster = things[random.Next(things.Count)];
            caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(random.Next(360)), FixedPoint.Zero));
            if (random.Next(3) == 0)
            {
                caster.ReplaceStandRotation(FixedPoint.FromInt(random.Next(360)));
            }
            else if (caster.hasStandRotation)
            {
                caster.RemoveStandRotation();
            }

            if (random.Next(3) == 0)
            {
                caster.ReplaceBlockedBy(things[random.Next(things.Count)].id.Value);
            }
            else if (caster.hasBlockedBy)
            {
                caster.RemoveBlockedBy();
            }

            SkillRangeData range = RandomRange(random);
            var external = new SkillRangeExternalData { IncludeOwnTile = random.Next(2) == 0, IncludeBlockSource = random.Next(2) == 0 };
            SkillTargetSelectCampType rule = CampRules[random.Next(CampRules.Length)];

            List<ulong> expected = Scan(contexts, caster, range, external);
            var found = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external);
            Assert.Equal(expected, found);

            var byCamp = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, byCamp, LogicThingDef.CreatureMatchers, external, rule);
            Assert.Equal(ByCamp(contexts, caster, rule, expected), ByCamp(contexts, caster, rule, byCamp));

            // The target choice's early answer from the camp bounds: only where the query with the rule lists nothing.
            sure += EarlyAnswer(contexts, caster, range, external, rule, byCamp);
        }

        Assert.True(sure > 0, "the early answer was never given");
    }

    [Theory]
    [InlineData(11, -3.3f, -8.7f, 1.37f, 9, 14)]
    [InlineData(12, -3f, -8f, 0.5f, 24, 40)]
    [InlineData(13, -3f, -8f, 2f, 6, 10)]
    [InlineData(14, -3f, -8f, 2f, 6, 10, 16)]
    [InlineData(15, -3.3f, -8.7f, 1.37f, 9, 14, 16)]
    public void The_buckets_follow_radii_camps_ids_and_positions_that_change_without_a_move(int seed, float x, float z, float width, int cols,
        int rows, int crowd = 50)
    {
        // Between queries one thing changes what the buckets are worked out from: its radius (up to far beyond any
        // range, or negative), its camp (or none, or 0), its id or its position taken away and given back, or it is
        // destroyed and another made. Things stand on tile edges, off the grid and above it.
        var random = new Random(seed);
        LogicContexts contexts = LogicBattles.Create(TileGrids.Build(x, z, width, cols, rows)).Contexts;
        var things = new List<LogicThingEntity>();
        for (int i = 0; i < crowd; i++)
        {
            things.Add(RandomThing(contexts, random));
        }

        for (int query = 0; query < 400; query++)
        {
            LogicThingEntity changed = things[random.Next(things.Count)];
            switch (random.Next(5))
            {
                case 0:
                    changed.ReplaceRadius(random.Next(4) switch
                    {
                        0 => FixedPoint.Zero,
                        1 => FixedPoint.FromInt(random.Next(5, 25)),
                        2 => -FixedPoint.FromFloat((float)random.NextDouble()),
                        _ => FixedPoint.FromFloat((float)(random.NextDouble() * 1.5)),
                    });
                    break;
                case 1:
                    CampFlag? camp = random.Next(5) == 0 ? (CampFlag)0 : Camps[random.Next(Camps.Length)];
                    if (camp != null || changed.hasCamp)
                    {
                        InCamp(changed, camp);
                    }

                    break;
                case 2:
                    if (changed.hasId)
                    {
                        changed.RemoveId();
                    }
                    else
                    {
                        changed.AddId(contexts.GetIndependentId());
                    }

                    break;
                case 3:
                    if (changed.hasPosition)
                    {
                        changed.RemovePosition();
                    }
                    else
                    {
                        changed.AddPosition(EdgeOrOffPosition(random, x, z, width, cols, rows));
                    }

                    break;
                default:
                    changed.Destroy();
                    things.Remove(changed);
                    things.Add(RandomThing(contexts, random));
                    break;
            }

            LogicThingEntity caster = things[random.Next(things.Count)];
            if (!caster.hasPosition)
            {
                caster.AddPosition(EdgeOrOffPosition(random, x, z, width, cols, rows));
            }

            caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(random.Next(360)), FixedPoint.Zero));
            SkillRangeData range = RandomRange(random);
            var external = new SkillRangeExternalData { IncludeOwnTile = random.Next(2) == 0 };
            SkillTargetSelectCampType rule = CampRules[random.Next(CampRules.Length)];

            List<ulong> expected = Scan(contexts, caster, range, external);
            var found = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external);
            Assert.Equal(expected, found);
            if (caster.hasCamp)
            {
                var byCamp = new List<ulong>();
                ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, byCamp, LogicThingDef.CreatureMatchers, external, rule);
                Assert.Equal(ByCamp(contexts, caster, rule, expected), ByCamp(contexts, caster, rule, byCamp));
            }
        }
    }

    /// <summary>
    /// The grid the battle keeps for its look-ups is the field's as it stands: after the field data is replaced with
    /// another grid, and after it is removed.
    /// </summary>
    [Fact]
    public void The_kept_grid_follows_the_field_data_replaced_and_removed()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicFieldEntity field = FieldTileUtils.GetFieldTileDataEntity(contexts)!;
        Assert.Same(field.fieldData.TileInfo, FieldTileUtils.GetGrid(contexts));

        LevelTileInfo other = TileGrids.Build(0f, 0f, 3f, 2, 2, null);
        field.ReplaceFieldData(other, field.fieldData.PathData);
        Assert.Same(other, FieldTileUtils.GetGrid(contexts));
        Assert.Equal(FixedPoint.FromInt(3), FieldTileUtils.GetTileWidth(contexts));

        field.RemoveFieldData();
        Assert.Null(FieldTileUtils.GetGrid(contexts));
        Assert.Equal(FixedPoint.Zero, FieldTileUtils.GetTileWidth(contexts));
    }

    /// <summary>More yaws than the index keeps, in turns, so kept rotations are replaced and asked for again: each is the one worked out anew.</summary>
    [Fact]
    public void A_kept_yaw_rotation_is_the_one_worked_out_anew()
    {
        var index = new ThingRangeIndex();
        foreach (int degrees in new[] { 0, 90, 180, 270, 45, 90, 0, -90, 45, 360, 0, 180 })
        {
            FixedPoint yaw = FixedPoint.FromInt(degrees);
            Assert.Equal(FixedQuaternion.Euler(FixedPoint.Zero, yaw, FixedPoint.Zero), index.YawRotation(yaw));
        }
    }

    /// <summary>What one announced change does to a thing the caster's square range (2 × 2 about it) must then find.</summary>
    public static TheoryData<string, int> Changes() => new()
    {
        { "camp", 3 }, { "camp", 40 }, { "position", 3 }, { "position", 40 }, { "radius", 3 }, { "radius", 40 }, { "id", 3 }, { "id", 40 },
        { "moved, id replaced", 3 }, { "moved, id replaced", 40 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_query_sees_the_one_change_announced_since_the_last(string change, int crowd)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity caster = InCamp(Monster(contexts, At(1f, 1f), radius: FixedPoint.Zero), CampFlag.Camp_1);
        caster.ReplaceRotation(FixedQuaternion.identity);
        // A friend 3 away: outside the range, and passed over by the enemy rule.
        LogicThingEntity other = InCamp(Monster(contexts, At(4f, 1f), radius: FixedPoint.Zero), CampFlag.Camp_1);
        for (int i = 2; i < crowd; i++)
        {
            InCamp(Monster(contexts, At(8f, 10f + (i * 0.05f)), radius: FixedPoint.Zero), CampFlag.Camp_2);
        }

        var range = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 200, RangeHeight = 200, RangeYOffset = -100 };
        List<ulong> Query()
        {
            var found = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, null,
                SkillTargetSelectCampType.Enemy);
            return found;
        }

        switch (change)
        {
            case "camp":
                other.ReplacePosition(At(1.5f, 1f));
                Assert.Empty(Query());
                InCamp(other, CampFlag.Camp_2);
                break;
            case "position":
                InCamp(other, CampFlag.Camp_2);
                Assert.Empty(Query());
                other.ReplacePosition(At(1.5f, 1.5f));
                break;
            case "radius":
                InCamp(other, CampFlag.Camp_2);
                Assert.Empty(Query());
                other.ReplaceRadius(FixedPoint.FromInt(3));
                break;
            case "moved, id replaced":
                // The member stays in the group: only the id's change count tells the rebuild to read the id again.
                InCamp(other, CampFlag.Camp_2);
                Assert.Empty(Query());
                other.ReplacePosition(At(1.5f, 1f));
                other.ReplaceId(contexts.GetIndependentId());
                break;
            default:
                InCamp(other, CampFlag.Camp_2);
                other.ReplacePosition(At(1.5f, 1f));
                ulong id = other.id.Value;
                other.RemoveId();
                Assert.Empty(Query());
                other.AddId(id);
                break;
        }

        Assert.Equal([other.id.Value], Query());
    }

    /// <summary>
    /// The target choice's early answer against the query with the camp rule, near its edge: a caster anywhere on a
    /// tile, a few others at distances around the range's reach with footprints up to 3 units (some below 0), short and long ranges,
    /// with and without the own tile. Wherever the answer is "nothing near", the query lists nothing; and it is
    /// given for far enough things.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void The_early_answer_of_the_target_choice_holds_only_where_the_query_lists_nothing(int seed)
    {
        var random = new Random(seed);
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity caster = InCamp(Monster(contexts, At(3f, 1f)), CampFlag.Camp_1);
        var others = new List<LogicThingEntity>();
        for (int i = 0; i < 3; i++)
        {
            others.Add(RandomThing(contexts, random));
        }

        int sure = 0;
        for (int trial = 0; trial < 600; trial++)
        {
            caster.ReplacePosition(At((float)(random.NextDouble() * 12) - 3, (float)(random.NextDouble() * 20) - 8));
            caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(random.Next(360)), FixedPoint.Zero));
            if (random.Next(3) == 0)
            {
                caster.ReplaceStandRotation(FixedPoint.FromInt(random.Next(360)));
            }
            else if (caster.hasStandRotation)
            {
                caster.RemoveStandRotation();
            }

            SkillRangeData range = random.Next(3) == 0
                ? new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = random.Next(0, 100), RangeHeight = random.Next(0, 100) }
                : RandomRange(random);
            var external = new SkillRangeExternalData { IncludeOwnTile = random.Next(2) == 0 };
            FixedPoint reach = FixedPoint.FromFloat((range.RangeType == SkillCastRangeType.Rectangle ? range.RangeHeight : range.RangeRadius) / 100f);
            foreach (LogicThingEntity other in others)
            {
                // Around the reach, the own tile's square or nowhere near: a random direction, a footprint of up to 3.
                double angle = random.NextDouble() * Math.PI * 2;
                double distance = random.Next(3) switch
                {
                    0 => (float)reach + ((random.NextDouble() * 8) - 2),
                    1 => random.NextDouble() * 4,
                    _ => 10 + (random.NextDouble() * 20),
                };
                FixedVector at = caster.position.Value;
                other.ReplacePosition(At((float)at.x + (float)(Math.Cos(angle) * distance), (float)at.z + (float)(Math.Sin(angle) * distance)));
                other.ReplaceRadius(FixedPoint.FromFloat((float)((random.NextDouble() * 3.5) - 0.5)));
            }

            SkillTargetSelectCampType rule = CampRules[random.Next(CampRules.Length)];
            var byCamp = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, byCamp, LogicThingDef.CreatureMatchers, external, rule);
            sure += EarlyAnswer(contexts, caster, range, external, rule, byCamp);
        }

        Assert.True(sure > 0, "the early answer was never given");
    }

    /// <summary>A skill of the range that aims at enemies, or at the camps <paramref name="rule"/> names.</summary>
    private static ActiveSkillData SkillOf(SkillRangeData range, SkillRangeExternalData external,
        SkillTargetSelectCampType rule = SkillTargetSelectCampType.Enemy) =>
        new() { RangeData = range, RangeExternalData = external, TargetSelectData = new SkillTargetSelectData { TargetSelectCampType = rule } };

    /// <summary>The range query lists exactly the enemy, so the early answer must not be "nothing near".</summary>
    private static void AssertListedWithoutEarlyAnswer(LogicContexts contexts, LogicThingEntity caster, LogicThingEntity enemy,
        SkillRangeData range, SkillRangeExternalData external)
    {
        var found = new List<ulong>();
        ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external, SkillTargetSelectCampType.Enemy);
        Assert.Equal([enemy.id.Value], ByCamp(contexts, caster, SkillTargetSelectCampType.Enemy, found));
        Assert.False(SkillUtils.NoCandidateInReach(contexts, caster, SkillOf(range, external)));
    }

    /// <summary>1 when the target choice answers "nothing near" early, which it may only where the query listed nothing.</summary>
    private static int EarlyAnswer(LogicContexts contexts, LogicThingEntity caster, SkillRangeData range, SkillRangeExternalData external,
        SkillTargetSelectCampType rule, List<ulong> listed)
    {
        var active = SkillOf(range, external, rule);
        if (!SkillUtils.NoCandidateInReach(contexts, caster, active))
        {
            return 0;
        }

        Assert.Empty(listed);
        return 1;
    }

    /// <summary>
    /// A range that reaches no farther than a unit and an enemy across the caster's own tile, in its square: the
    /// query finds the enemy through the own tile, so the early answer must not be "nothing near"; without the own
    /// tile it is, and the query finds nothing; nor is it for a caster held up by a blocker.
    /// </summary>
    [Fact]
    public void The_early_answer_counts_the_own_tile_s_square_across_the_tile()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        FixedVector centre = FieldTileUtils.GetTileDataByPosition(contexts, At(1f, 0f))!.FixedCenter;
        LogicThingEntity caster = InCamp(Monster(contexts, centre - At(0.9f, 0.9f)), CampFlag.Camp_1);
        LogicThingEntity enemy = InCamp(Monster(contexts, centre + At(0.9f, 0f), radius: FixedPoint.Zero), CampFlag.Camp_2);
        var range = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle };
        foreach (bool ownTile in new[] { true, false })
        {
            var external = new SkillRangeExternalData { IncludeOwnTile = ownTile };
            var found = new List<ulong>();
            ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external,
                SkillTargetSelectCampType.Enemy);
            var active = SkillOf(range, external);
            Assert.Equal(ownTile ? [enemy.id.Value] : [], found);
            Assert.Equal(!ownTile, SkillUtils.NoCandidateInReach(contexts, caster, active));
        }

        // A blocker is listed first wherever it is: no early answer for a caster held up by one.
        caster.AddBlockedBy(enemy.id.Value);
        var blocked = SkillOf(range, new SkillRangeExternalData { IncludeBlockSource = true });
        Assert.False(SkillUtils.NoCandidateInReach(contexts, caster, blocked));
    }

    /// <summary>
    /// An enemy camp with units in the other lane and down the caster's own lane, so that its bounds take in the
    /// caster, and one enemy a hundredth of a unit either side of where a rectangle stops listing it: past the
    /// rectangle's forward extent plus its radius, and past the square of the caster's own tile when that counts
    /// (the caster standing off the tile's centre). Whatever the facing, the enemy just past is not listed and the
    /// early answer is "nothing near"; the one just inside is listed and the early answer is not given.
    /// </summary>
    [Theory]
    [InlineData("past the extent", 0f, 300, false, 2.01f, false)]
    [InlineData("inside the extent", 0f, 300, false, 1.99f, true)]
    [InlineData("past the own tile", 0.9f, 100, true, -1.51f, false)]
    [InlineData("inside the own tile", 0.9f, 100, true, -1.49f, true)]
    [InlineData("past the own tile not counted", 0.9f, 100, false, -1.49f, false)]
    public void The_early_answer_tells_each_enemy_near_a_camp_s_bounds_by_its_own_cut(string place, float casterX, int side, bool ownTile,
        float enemyX, bool listed)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        FixedVector centre = FieldTileUtils.GetTileDataByPosition(contexts, At(2f, 1f))!.FixedCenter;
        LogicThingEntity caster = InCamp(Monster(contexts, centre + At(casterX, 0f)), CampFlag.Camp_1);
        caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(37), FixedPoint.Zero));
        InCamp(Monster(contexts, centre + At(6f, 0f)), CampFlag.Camp_2);
        InCamp(Monster(contexts, centre + At(0f, 10f)), CampFlag.Camp_2);
        LogicThingEntity enemy = InCamp(Monster(contexts, centre + At(enemyX, 0f), radius: FixedPoint.Half), CampFlag.Camp_2);
        var range = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = side, RangeHeight = side, RangeYOffset = -side / 2 };
        var external = new SkillRangeExternalData { IncludeOwnTile = ownTile };
        var found = new List<ulong>();
        ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external, SkillTargetSelectCampType.Enemy);
        var active = SkillOf(range, external);
        Assert.Equal(listed ? [enemy.id.Value] : [], ByCamp(contexts, caster, SkillTargetSelectCampType.Enemy, found));
        Assert.True(listed != SkillUtils.NoCandidateInReach(contexts, caster, active), place);
    }

    /// <summary>
    /// A grid whose far corner tile is centred at the origin, as a tile read without a centre is: a caster on that
    /// tile finds, through its own tile, an enemy standing at the origin, eight units and more away, whether the
    /// group is few enough to be walked whole or a crowd the buckets serve; and the early answer is not "nothing near".
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void A_tile_centred_outside_its_cell_still_lends_its_square_to_the_query(int crowd)
    {
        LevelTileInfo grid = TileGrids.SixByTen();
        grid.Tiles[59].FixedCenter = FixedVector.zero;
        LogicContexts contexts = LogicBattles.Create(grid).Contexts;
        LogicThingEntity caster = InCamp(Monster(contexts, At(8f, 11f)), CampFlag.Camp_1);
        caster.ReplaceRotation(FixedQuaternion.identity);
        LogicThingEntity enemy = InCamp(Monster(contexts, At(0f, 0f), radius: FixedPoint.Half), CampFlag.Camp_2);
        for (int i = 0; i < crowd; i++)
        {
            InCamp(Monster(contexts, At(-2f + (i % 5), -7f + (i / 5))), CampFlag.Camp_1);
        }

        var range = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle };
        var external = new SkillRangeExternalData { IncludeOwnTile = true };
        var found = new List<ulong>();
        ThingQueryUtils.QueryEntitiesInRange(contexts, caster, range, found, LogicThingDef.CreatureMatchers, external, SkillTargetSelectCampType.Enemy);
        Assert.Equal([enemy.id.Value], ByCamp(contexts, caster, SkillTargetSelectCampType.Enemy, found));
        Assert.Equal(ByCamp(contexts, caster, SkillTargetSelectCampType.Enemy, Scan(contexts, caster, range, external)),
            ByCamp(contexts, caster, SkillTargetSelectCampType.Enemy, found));
        var active = SkillOf(range, external);
        Assert.False(SkillUtils.NoCandidateInReach(contexts, caster, active));
    }

    /// <summary>
    /// Things so far out that the exact tests' squared distances wrap: 65,536 units along the ground, where a
    /// rectangle of width 0 takes the thing in, and 10 units along the ground but almost 65,536 units up, where a
    /// full circle takes it in. The query lists each, so the early answer must not be "nothing near".
    /// </summary>
    [Theory]
    [InlineData(SkillCastRangeType.Rectangle, 1L << 48, 0L)]
    [InlineData(SkillCastRangeType.Sector, 10L << 32, (1L << 48) - (50L << 16))]
    public void Things_whose_squared_distances_wrap_get_no_early_answer(SkillCastRangeType type, long rawX, long rawY)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity caster = InCamp(Monster(contexts, FixedVector.zero), CampFlag.Camp_1);
        caster.ReplaceRotation(FixedQuaternion.identity);
        LogicThingEntity enemy = InCamp(Monster(contexts, new FixedVector(FixedPoint.FromRaw(rawX), FixedPoint.FromRaw(rawY), FixedPoint.Zero),
            radius: FixedPoint.Zero), CampFlag.Camp_2);
        SkillRangeData range = type == SkillCastRangeType.Rectangle
            ? new SkillRangeData { RangeType = type, RangeWidth = 0, RangeHeight = 100 }
            : new SkillRangeData { RangeType = type, RangeRadius = 100, RangeAngle = 360 };
        var external = new SkillRangeExternalData();
        AssertListedWithoutEarlyAnswer(contexts, caster, enemy, range, external);
    }

    /// <summary>
    /// A footprint radius so far below 0 that the rectangle test's bound, the forward extent plus the radius, wraps
    /// round to a large positive bound: the enemy, inside a rectangle behind the caster (a forward extent below 0),
    /// is listed, with the own tile counted or not, so the early answer must not be "nothing near".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_radius_whose_bound_wraps_gets_no_early_answer(bool ownTile)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity caster = InCamp(Monster(contexts, At(1f, 0f)), CampFlag.Camp_1);
        caster.ReplaceRotation(FixedQuaternion.identity);
        LogicThingEntity enemy = InCamp(Monster(contexts, At(1f, -2f), radius: FixedPoint.FromRaw(long.MinValue)), CampFlag.Camp_2);
        var range = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 200, RangeHeight = 200, RangeYOffset = -300 };
        var external = new SkillRangeExternalData { IncludeOwnTile = ownTile };
        AssertListedWithoutEarlyAnswer(contexts, caster, enemy, range, external);
    }

    /// <summary>
    /// The early answer's walk of the members against the plain test of every member of the group: crowds from none
    /// to 300 in up to five camps (the caster's own, others, none), on both sides of the origin, footprints below 0
    /// and up to 3 units, some members exactly at a point's reach plus their radius along an axis, or one raw step
    /// past it; a first point with or without a second, rules that let through no camp present, and moves, deaths
    /// and births between the answers so that every answer follows a rebuild of the copies it walks.
    /// </summary>
    [Theory]
    [InlineData(41, 0)]
    [InlineData(42, 3)]
    [InlineData(43, 40)]
    [InlineData(44, 300)]
    public void None_near_is_the_plain_test_of_every_member_of_the_camps_the_rule_lets_through(int seed, int crowd)
    {
        var random = new Random(seed);
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        CampFlag?[] camps = [CampFlag.Camp_1, CampFlag.Camp_2, (CampFlag)4, CampFlag.Camp_0, null];
        var things = new List<LogicThingEntity>();
        for (int i = 0; i < crowd; i++)
        {
            things.Add(InCamp(Monster(contexts, At(0f, 0f)), camps[random.Next(camps.Length)]));
        }

        int none = 0, some = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            FixedVector centre = FixedVector.FromFloat((float)((random.NextDouble() * 60) - 30), random.Next(-2, 3), (float)((random.NextDouble() * 60) - 30));
            FixedPoint reach = FixedPoint.FromRaw(random.Next(4) == 0 ? 0 : (long)(random.NextDouble() * (6L << 32)));
            FixedVector? second = random.Next(2) == 0 ? null : centre + At((float)((random.NextDouble() * 4) - 2), (float)((random.NextDouble() * 4) - 2));
            FixedPoint secondReach = FixedPoint.FromRaw((long)(random.NextDouble() * (2L << 32)));
            foreach (LogicThingEntity thing in things)
            {
                FixedPoint radius = FixedPoint.FromRaw((long)(((random.NextDouble() * 3.5) - 0.5) * (1L << 32)));
                thing.ReplaceRadius(radius);
                FixedVector from = second is { } other && random.Next(2) == 0 ? other : centre;
                long edge = (random.Next(2) == 0 ? reach : secondReach).RawValue + Math.Max(radius.RawValue, 0) + random.Next(0, 2);
                long along = random.Next(2) == 0 ? edge : -edge;
                long across = (long)(((random.NextDouble() * 2) - 1) * edge);
                thing.ReplacePosition(random.Next(3) switch
                {
                    0 => new FixedVector(from.x + FixedPoint.FromRaw(along), FixedPoint.Zero, from.z + FixedPoint.FromRaw(across)),
                    1 => new FixedVector(from.x + FixedPoint.FromRaw(across), FixedPoint.Zero, from.z + FixedPoint.FromRaw(along)),
                    _ => At((float)((random.NextDouble() * 60) - 30), (float)((random.NextDouble() * 60) - 30)),
                });
            }

            if (things.Count > 0 && random.Next(4) == 0)
            {
                // A death and a birth: the group's members change, not only their positions.
                int victim = random.Next(things.Count);
                things[victim].Destroy();
                things.RemoveAt(victim);
                things.Add(InCamp(Monster(contexts, At((float)((random.NextDouble() * 60) - 30), 0f)), camps[random.Next(camps.Length)]));
            }

            int casterCamp = random.Next(-1, 5);
            SkillTargetSelectCampType rule = CampRules[1 + random.Next(CampRules.Length - 1)];
            ThingRangeIndex.Members members = contexts.RangeIndex().Of(contexts, contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers));
            bool plain = PlainNoneNear(contexts, centre, reach, second, secondReach, casterCamp, rule);
            Assert.Equal(plain, members.NoneNear(centre, reach, second, secondReach, casterCamp, rule));
            if (second == null)
            {
                Assert.Equal(plain, members.NoneNear(centre, reach, casterCamp, rule));
            }

            none += plain ? 1 : 0;
            some += plain ? 0 : 1;
        }

        Assert.True(none > 0 && (crowd == 0 || some > 0), $"{none} answers of none near, {some} of some");
    }

    /// <summary>
    /// Two battles asked in turn on one thread, each without a rebuild in between: one has an enemy beside the
    /// caster's point, the other its enemies far off, and each answer is its own battle's every time.
    /// </summary>
    [Fact]
    public void None_near_answers_for_its_own_battle_when_two_take_turns_on_a_thread()
    {
        ThingRangeIndex.Members Battle(float enemyX)
        {
            LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
            InCamp(Monster(contexts, At(0f, 0f)), CampFlag.Camp_1);
            InCamp(Monster(contexts, At(enemyX, 0f), radius: FixedPoint.Zero), CampFlag.Camp_2);
            InCamp(Monster(contexts, At(0f, 9f), radius: FixedPoint.Zero), CampFlag.Camp_2);
            return contexts.RangeIndex().Of(contexts, contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers));
        }

        ThingRangeIndex.Members near = Battle(1f), far = Battle(8f);
        for (int turn = 0; turn < 3; turn++)
        {
            // The camp bounds of both battles come near the point, so each answer walks its members.
            Assert.False(near.NoneNear(FixedVector.zero, FixedPoint.FromInt(2), (int)CampFlag.Camp_1, SkillTargetSelectCampType.Enemy));
            Assert.True(far.NoneNear(FixedVector.zero, FixedPoint.FromInt(2), (int)CampFlag.Camp_1, SkillTargetSelectCampType.Enemy));
        }
    }

    /// <summary>
    /// No member of a camp the rule may let through lies within the reach plus its footprint radius (a radius below 0
    /// as 0) of either point along both ground axes, edges included.
    /// </summary>
    private static bool PlainNoneNear(LogicContexts contexts, FixedVector centre, FixedPoint reach, FixedVector? second, FixedPoint secondReach,
        int casterCamp, SkillTargetSelectCampType rule)
    {
        static bool Near(FixedVector point, FixedPoint reach, FixedVector at, FixedPoint radius) =>
            FixedMath.Abs(at.x - point.x) <= reach + radius && FixedMath.Abs(at.z - point.z) <= reach + radius;

        foreach (LogicThingEntity thing in contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers).GetEntities())
        {
            if (!thing.hasPosition || !thing.hasId || !thing.hasCamp)
            {
                continue;
            }

            int camp = (int)thing.camp.Value;
            if (!SkillTargetSelectUtils.IsCampMatched(casterCamp, camp, false, rule)
                && !(camp == casterCamp && SkillTargetSelectUtils.IsCampMatched(casterCamp, camp, true, rule)))
            {
                continue;
            }

            FixedPoint radius = FixedMath.Max(thing.hasRadius ? thing.radius.Value : FixedPoint.Zero, FixedPoint.Zero);
            if (Near(centre, reach, thing.position.Value, radius) || (second is { } other && Near(other, secondReach, thing.position.Value, radius)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A tile corner, a point above the grid, or one well off it.</summary>
    private static FixedVector EdgeOrOffPosition(Random random, float x, float z, float width, int cols, int rows) => random.Next(3) switch
    {
        0 => At(x + (width * random.Next(-1, cols + 2)), z + (width * random.Next(-1, rows + 2))),
        1 => FixedVector.FromFloat(x + (float)(random.NextDouble() * width * cols), random.Next(-3, 30), z + (float)(random.NextDouble() * width * rows)),
        _ => At(x + (float)((random.NextDouble() * 3) - 1) * width * cols, z + (float)((random.NextDouble() * 3) - 1) * width * rows),
    };

    /// <summary>The query as it was before the buckets: every member of the group, in group order.</summary>
    private static List<ulong> Scan(LogicContexts contexts, LogicThingEntity caster, SkillRangeData range, SkillRangeExternalData external)
    {
        var ids = new List<ulong>();
        FixedVector origin = caster.position.Value;
        FixedQuaternion facing = caster.hasStandRotation
            ? FixedQuaternion.Euler(FixedPoint.Zero, caster.standRotation.Value, FixedPoint.Zero)
            : caster.rotation.Value;
        TileInfo? ownTile = FieldTileUtils.GetTileDataByPosition(contexts, origin);
        var placed = new RangeUtils.PlacedRange(origin, facing, range);
        if (external.IncludeBlockSource && caster.hasBlockedBy)
        {
            ids.Add(caster.blockedBy.Value);
        }

        foreach (LogicThingEntity candidate in contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers).GetEntities())
        {
            if (!candidate.hasPosition || !candidate.hasId)
            {
                continue;
            }

            FixedPoint radius = candidate.hasRadius ? candidate.radius.Value : FixedPoint.Zero;
            bool inOwnTile = external.IncludeOwnTile && ownTile != null
                && RangeUtils.Square(ownTile.FixedCenter, FieldTileUtils.GetTileWidth(contexts)).Overlaps(candidate.position.Value, radius);
            if ((inOwnTile || placed.Overlaps(contexts, candidate.position.Value, radius)) && !ids.Contains(candidate.id.Value))
            {
                ids.Add(candidate.id.Value);
            }
        }

        return ids;
    }

    private static List<ulong> ByCamp(LogicContexts contexts, LogicThingEntity caster, SkillTargetSelectCampType rule, List<ulong> ids)
    {
        var kept = new List<ulong>(ids);
        SkillTargetSelectUtils.SelectEntitiesByCampType(contexts, caster, rule, kept);
        return kept;
    }

    private static LogicThingEntity RandomThing(LogicContexts contexts, Random random)
    {
        LogicThingEntity thing = Monster(contexts, RandomPosition(random), radius: FixedPoint.FromFloat((float)(random.NextDouble() * 1.5)));
        InCamp(thing, Camps[random.Next(Camps.Length)]);
        return thing;
    }

    /// <summary>Mostly on the grid (x −3 to 9, z −8 to 12), some beyond its edges.</summary>
    private static FixedVector RandomPosition(Random random) =>
        At((float)((random.NextDouble() * 18) - 6), (float)((random.NextDouble() * 26) - 11));

    private static SkillRangeData RandomRange(Random random) => random.Next(2) == 0
        ? new SkillRangeData
        {
            RangeType = SkillCastRangeType.Rectangle, RangeWidth = random.Next(0, 700), RangeHeight = random.Next(0, 900),
            RangeYOffset = random.Next(-300, 300),
        }
        : new SkillRangeData
        {
            RangeType = SkillCastRangeType.Sector, RangeRadius = random.Next(0, 700), RangeAngle = random.Next(5, 361),
            RangeYOffset = random.Next(-200, 250),
        };
}
