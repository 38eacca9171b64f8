/*
 * Checks the rules that turn sheet values into game results: upgrade costs, function parameters,
 * tile placement, hit and resistance rolls, asset paths and voice lines. Rules that read sheets
 * get a small in-memory reader and mark bad data with an error text or a fallback value. The two
 * combat rolls take a generator, and a twin with the same seed is advanced beside it to prove how
 * many draws each call spends. The twin must therefore be moved once for every roll, including
 * those whose result is certain.
 */
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.FunctionConf;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class SheetRulesTests
{
    [Fact]
    public void UpgradeTable()
    {
        // The rows hold deliberate irregularities: level 4 is missing, level 3 is listed twice
        // with costs 20 and 25, and the buff ids differ within the group.
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade,
        [
            new() { GroupId = 1, GeneralLevel = 3, Level = 2, LevelCostID = 10, BuffID = 500 },
            new() { GroupId = 1, GeneralLevel = 3, Level = 3, LevelCostID = 20, BuffID = 600 },
            new() { GroupId = 1, GeneralLevel = 3, Level = 5, LevelCostID = 40 },
            new() { GroupId = 1, GeneralLevel = 3, Level = 3, LevelCostID = 25 },
            new() { GroupId = 2, GeneralLevel = 1, Level = 2, BuffID = 0 },
        ]));

        GeneralUpgradeTable table = GeneralUpgradeTable.Build(reader, 1, out string? error)!;
        Assert.Null(error);
        // The buff id comes from the group's first row, 500, not from the later 600.
        Assert.Equal((1, 500), (table.GroupId, table.BuffId));
        Assert.Equal(5, table.GetMaxLevel(3, out error));
        // The second argument is the current level and the cost stands on the row of the next one:
        // from level 1 the row for level 2 gives 10.
        Assert.Equal(10, table.GetLevelUpCost(3, 1, out error));
        // Of the two rows for level 3 the later one counts, so the cost is 25 and not 20.
        Assert.Equal(25, table.GetLevelUpCost(3, 2, out error));
        Assert.Equal(40, table.GetLevelUpCost(3, 4, out error));
        Assert.Null(error);
        Assert.Equal(int.MaxValue, table.GetLevelUpCost(3, 5, out error));
        // Already at the top, so the cost is int.MaxValue without an error. The largest level is
        // tried because adding one to it would wrap to a negative number.
        Assert.Equal(int.MaxValue, table.GetLevelUpCost(3, int.MaxValue, out error));
        Assert.Null(error);
        // Level 4 lies below the maximum of 5 but has no row. The error text is what tells this 0
        // apart from a real cost.
        Assert.Equal(0, table.GetLevelUpCost(3, 3, out error));
        Assert.Equal("Level up data not found, groupId: 1, quality: 3, level: 4", error);
        Assert.Equal(int.MaxValue, table.GetLevelUpCost(4, 1, out error));
        Assert.Equal("Max level data not found, groupId: 1, quality: 4", error);

        Assert.Null(GeneralUpgradeTable.Build(reader, 0, out error));
        Assert.Equal("Invalid general upgrade config groupId: 0", error);
        // Group 2 has a row but its buff id is 0, which is an error; group 3 has no rows at all,
        // which gives null without an error or a log line.
        Assert.Null(GeneralUpgradeTable.Build(reader, 2, out error));
        Assert.Equal("Invalid general upgrade buffId: 0", error);
        using var logs = new LogCapture();
        Assert.Null(GeneralUpgradeTable.Build(reader, 3, out error));
        Assert.Null(error);
        Assert.Empty(logs.Entries);
    }

    /// <summary>
    /// Fractions are cut toward zero, so -7.99 gives -7. Surrounding spaces and exponents are
    /// accepted, a comma is not, and infinity and NaN count as failures although they are
    /// floating-point values.
    /// </summary>
    [Theory]
    [InlineData("12.9", 12, false)]
    [InlineData("-0.5", 0, false)]
    [InlineData("-7.99", -7, false)]
    [InlineData(" 1e3 ", 1000, false)]
    [InlineData("30101", 30101, false)]
    [InlineData("1,5", 0, true)]
    [InlineData("abc", 0, true)]
    [InlineData("", 0, true)]
    [InlineData("Infinity", 0, true)]
    [InlineData("NaN", 0, true)]
    public void FunctionParameter(string text, int expected, bool fails)
    {
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.FunctionConfFunction,
            [new FunctionConf_Function_Record { FunctionId = 30101, FunctionParameter = text }]));

        Assert.Equal(expected, FunctionParameters.Read(reader, 30101, out string? error));
        // A failed parse yields 0, the same number as the valid "-0.5", so only the error text
        // separates them.
        Assert.Equal(fails ? "Function param parse error, functionId: 30101, value: " + text : null, error);
    }

    /// <summary>
    /// The two numbers are bit masks that must share a bit: 1 and 3 do, 2 and 1 do not. The flag
    /// additionally admits type 2 on tile 1, but not type 1 on tile 2, and it does not help when
    /// either mask is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 1, false, false)]
    [InlineData(3, 2, false, true)]
    [InlineData(1, 3, false, true)]
    [InlineData(1, 2, false, false)]
    [InlineData(1, 2, true, true)]
    [InlineData(3, 2, true, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(1, 3, true, true)]
    [InlineData(7, 0, true, false)]
    [InlineData(0, 2, true, false)]
    public void PlacementOnATile(int tileFlag, int deployType, bool towerOnLand, bool placeable)
    {
        Assert.Equal(placeable, DeployRules.CanPlace(tileFlag, deployType, towerOnLand));
        // The row (1, 2, true) is where the two rules part: the masks share no bit, yet the
        // allowance permits the placement.
        Assert.Equal((tileFlag & deployType) > 0, DeployRules.CanPlaceWithoutAllowance(tileFlag, deployType));
    }

    [Fact]
    public void HitTestDrawsOnlyBetweenOpposingCamps()
    {
        var random = new FixedRandom(3);
        var twin = new FixedRandom(3);
        FixedPoint hit = FixedPoint.FromInt(700), dodge = FixedPoint.FromInt(200);

        // A missing camp or equal camps always hit, even against a dodge of 5000, and the
        // comparison after these calls shows that they spend no draw.
        Assert.True(CombatRules.HitTest(random, null, 2, FixedPoint.Zero, FixedPoint.FromInt(5000)));
        Assert.True(CombatRules.HitTest(random, 1, 1, FixedPoint.Zero, FixedPoint.FromInt(5000)));
        Assert.True(CombatRules.HitTest(random, 2, 2, FixedPoint.Zero, FixedPoint.FromInt(5000)));
        Assert.Equal(twin.Next(), random.Next());

        for (int i = 0; i < 200; i++)
        {
            // The threshold is hit minus dodge, 700 - 200 = 500, and it is inclusive: draws 0 to
            // 500 hit, 501 to 999 miss.
            Assert.Equal(twin.Next(0, 1000) <= 500, CombatRules.HitTest(random, 1, 2, hit, dodge));
            // The highest draw is 999, so a threshold of 999 cannot miss; in the next line the
            // threshold falls below 0 and even a draw of 0 misses.
            Assert.True(CombatRules.HitTest(random, 0, 1, FixedPoint.FromInt(999), FixedPoint.Zero));
            Assert.False(CombatRules.HitTest(random, 2, 0, FixedPoint.Zero, FixedPoint.Precision));
            // Both calls above spent a draw although their outcome was certain, so the twin has to
            // skip two.
            twin.Next();
            twin.Next();
        }
    }

    [Fact]
    public void ResistanceRollIsOneDrawAgainstTwoMinusResistanceInThousandths()
    {
        var random = new FixedRandom(11);
        var twin = new FixedRandom(11);
        FixedPoint half = FixedPoint.One / FixedPoint.FromInt(2);
        int halfLanded = 0;

        for (int i = 0; i < 1000; i++)
        {
            // The threshold is 2 minus a thousandth of the resistance: 2 at resistance 0 and 1 at
            // 1000, neither of which a draw between 0 and 1 can exceed. Each roll still costs one
            // draw.
            Assert.True(CombatRules.RollAgainstResistance(random, FixedPoint.Zero));
            Assert.True(CombatRules.RollAgainstResistance(random, FixedPoint.FromInt(1000)));
            twin.Next01();
            twin.Next01();
            FixedPoint draw = twin.Next01();
            // Resistance 1500 gives 2 - 1.5 = 0.5, so about half of these rolls land.
            bool landed = CombatRules.RollAgainstResistance(random, FixedPoint.FromInt(1500));
            Assert.Equal(draw <= half, landed);
            halfLanded += landed ? 1 : 0;
            // At 2500 the formula gives -0.5, yet a draw of exactly 0 still lands, so the
            // threshold does not go below 0.
            Assert.Equal(twin.Next01() == FixedPoint.Zero, CombatRules.RollAgainstResistance(random, FixedPoint.FromInt(2500)));
        }

        // About 500 of 1000 are expected. The seed is fixed, so the count is the same on every run
        // and the wide range cannot fail by chance.
        Assert.InRange(halfLanded, 400, 600);
    }
}

public class SheetPathsTests
{
    [Fact]
    public void PathsNamedByRows()
    {
        Assert.Equal("Assets/Bundles/Data/Levels/l/1.json", SheetPaths.LevelPath(new() { LevelConfPath = "l/1.json" }));
        // The level comes from the argument, 2, not from the row's own 1, and replaces the
        // extension together with ".pb".
        Assert.Equal("Assets/Bundles/Data/SkillLevels/A/b_2.pb", SheetPaths.SkillLevelPath(new() { SkillId = 5, SkillLevel = 1, SkillConfPath = "A/b.json" }, 2));
        // Without a ".json" ending there is nothing to replace, so neither the level nor ".pb" is
        // added.
        Assert.Equal("Assets/Bundles/Data/SkillLevels/A/b", SheetPaths.SkillLevelPath(new() { SkillConfPath = "A/b" }, 3));
        string buff = SheetPaths.BuffPath(new() { BuffId = 9, BuffConfPath = "x.json" });
        Assert.Equal("Assets/Bundles/Data/Buffs/x.json", buff);
        // Takes the full path made by BuffPath rather than the sheet value, and changes both the
        // folder and the extension.
        Assert.Equal("Assets/Bundles/Data/BuffLevels/x.pb", SheetPaths.BuffLevelPath(buff));
    }

    [Fact]
    public void VoiceLinesPlayOnlyAboveZero()
    {
        // The rows use the named constants while the calls below pass 4 and 6, so changing either
        // constant fails the test.
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.FriendshipConfTalk,
        [
            new() { TalkId = 1, GeneralId = 101, TalkType = SheetPaths.PlacedTalkType, TalkAudioId = 77 },
            new() { TalkId = 2, GeneralId = 101, TalkType = SheetPaths.UltimateSkillTalkType, TalkAudioId = 0 },
        ]));
        using var logs = new LogCapture();

        Assert.Equal(77, SheetPaths.VoiceLine(reader, 101, 4));
        Assert.Equal(0, SheetPaths.VoiceLine(reader, 101, 6));
        Assert.Equal(0, SheetPaths.VoiceLine(reader, 102, 4));
        // Both zeros look alike to the caller, but only the missing row for general 102 writes an
        // error; a row with audio id 0 is silent.
        Assert.Single(logs.Errors("ConfigLoader"));
    }
}
