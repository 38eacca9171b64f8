/*
 * Checks how pools of weighted buff options become an offer, and how a picked option becomes a
 * buff choice. Each test builds an in-memory reader from option rows plus the shared Buffs table,
 * describes the battle with BattleState, and calls RandomBuffRules through Offer or Choose. Draws
 * are checked with a twin generator of the same seed: the test takes from the twin what the rules
 * should have taken, then compares the next value of both. Bad sheet data comes back as an error
 * text, while an ordinary refusal leaves that text null.
 */
using Battle.Com.Context.AdditionalConditions.Impls;
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleConf;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class RandomBuffRulesTests
{
    private sealed class BattleState : IRandomBuffState
    {
        public Dictionary<(int, int), int> Selected { get; } = new();

        public HashSet<int> Generals { get; } = new();

        /// <summary>
        /// A pair that was never recorded counts as selected zero times.
        /// </summary>
        public int GetSelectedTimes(int groupId, int buffId) => Selected.GetValueOrDefault((groupId, buffId));

        public bool IsCardGroupContains(int generalId) => Generals.Contains(generalId);
    }

    /// <summary>
    /// The defaults describe an option that can be offered. Enable has to be given as 1, since an
    /// unset protobuf number is 0 and would disable the row.
    /// </summary>
    private static BattleConf_RandomBuffGroup_Record Option(int group, int buff, int weight = 10, int buffNum = 0,
        int enable = 1, int repeat = 0, int bind = 0) =>
        new() { GroupId = group, RandomBuffId = buff, Weights = weight, BuffNum = buffNum, Enable = enable, RepeatTimes = repeat, BindGeneral = bind };

    /// <summary>
    /// The type decides whether a general can be bound: buff 3 has type 1 and accepts it, buff 2
    /// has type 2 and does not. Offers use ids such as 11 that are absent here, so building an
    /// offer does not need the buff row.
    /// </summary>
    private static readonly BattleConf_RandomBuff_Record[] Buffs =
    [
        new() { BuffID = 1, Type = 1, Value1 = "900", Value2 = "8", Effect = "fx/a" },
        new() { BuffID = 2, Type = 2, Value1 = "1" },
        new() { BuffID = 3, Type = 1, Value1 = "901", Value2 = "9", Value3 = "1|2" },
    ];

    private static ConfigReader Reader(params BattleConf_RandomBuffGroup_Record[] pools) => MemorySheets.Load(
        ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuffGroup, pools),
        ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuff, Buffs));

    private static List<RandomBuffCandidate> Offer(ConfigReader reader, int group, int alternate, BattleState state,
        FixedRandom random, out bool offered, out string? error)
    {
        var offer = new List<RandomBuffCandidate>();
        offered = RandomBuffRules.BuildOffer(reader, group, alternate, state, random, offer, out error);
        return offer;
    }

    [Fact]
    public void MoreOptionsThanWantedAreDrawnByWeightOneDrawPerOption()
    {
        // Three are wanted and four can be drawn, because option 12 has weight 0 and drops out.
        ConfigReader reader = Reader(Option(1, 11, buffNum: 3), Option(1, 12, weight: 0), Option(1, 13), Option(1, 14), Option(1, 15));
        var random = new FixedRandom(17);
        var twin = new FixedRandom(17);

        List<RandomBuffCandidate> offer = Offer(reader, 1, 0, new BattleState(), random, out bool offered, out _);

        // Every weighted option weighs 10, so draw d takes the (d / 10)-th option still left.
        var left = new List<int> { 11, 13, 14, 15 };
        var expected = new List<int>();
        // The total falls by 10 with each pick. A draw of 25 out of 40 gives index 2 and removes
        // option 14, leaving 11, 13 and 15 for the draw out of 30.
        foreach (int total in new[] { 40, 30, 20 })
        {
            int d = twin.Next(0, total);
            expected.Add(left[d / 10]);
            left.RemoveAt(d / 10);
        }

        Assert.True(offered);
        Assert.Equal(expected, offer.Select(c => c.BuffId));
        Assert.All(offer, c => Assert.Equal((1, 10), (c.GroupId, c.Weight)));
        // Equal next values prove that exactly three draws were spent.
        Assert.Equal(twin.Next(), random.Next());
    }

    [Fact]
    public void AShortPoolIsOfferedInOrderAndTheAlternatePoolFillsTheRest()
    {
        // Pool 1 wants four and has two, so two more come from pool 2, whose own count of 1 plays
        // no part. Pool 3 has exactly as many options as it wants.
        ConfigReader reader = Reader(
            Option(1, 11, buffNum: 4), Option(1, 12),
            Option(2, 21, buffNum: 1), Option(2, 22), Option(2, 23), Option(2, 24), Option(2, 25),
            Option(3, 31, buffNum: 3), Option(3, 32), Option(3, 33));
        var random = new FixedRandom(5);
        var twin = new FixedRandom(5);

        List<RandomBuffCandidate> withAlternate = Offer(reader, 1, 2, new BattleState(), random, out _, out _);
        // Two draws for the two alternate picks; the options taken whole from the short pool cost
        // none.
        twin.Next();
        twin.Next();
        Assert.Equal(twin.Next(), random.Next());
        Assert.Equal([(1, 11), (1, 12)], withAlternate.Take(2).Select(c => (c.GroupId, c.BuffId)));
        Assert.Equal(4, withAlternate.Count);
        Assert.All(withAlternate.Skip(2), c => Assert.Equal(2, c.GroupId));
        Assert.Equal(2, withAlternate.Skip(2).Select(c => c.BuffId).Distinct().Count());

        List<RandomBuffCandidate> exact = Offer(reader, 3, 0, new BattleState(), random, out bool offered, out _);
        Assert.True(offered);
        Assert.Equal([31, 32, 33], exact.Select(c => c.BuffId));
        // A pool of exactly the wanted size spends no draw either. The earlier comparison advanced
        // both generators by one, so they are still in step.
        Assert.Equal(twin.Next(), random.Next());
    }

    [Fact]
    public void NothingToOffer()
    {
        // Each row of pool 3 fails for its own reason: disabled, negative repeat count, bound to a
        // general who is not present, already selected as often as allowed.
        ConfigReader reader = Reader(
            Option(1, 11, weight: 0, buffNum: 1), Option(1, 12, weight: 0),
            Option(2, 21, buffNum: 0),
            Option(3, 31, buffNum: 2, enable: 0), Option(3, 32, repeat: -1), Option(3, 33, bind: 1203), Option(3, 34, repeat: 1));
        var random = new FixedRandom(9);
        var twin = new FixedRandom(9);
        var state = new BattleState { Selected = { [(3, 34)] = 1 } };

        Assert.Empty(Offer(reader, 1, 0, state, random, out bool offered, out string? error));
        Assert.False(offered);
        Assert.Null(error);
        // Pool 1 has more options than wanted, so one draw is spent even though no option has
        // weight. Dropping that draw would shift every later result for the same seed.
        twin.Next();
        Assert.Equal(twin.Next(), random.Next());

        Offer(reader, 2, 0, state, random, out offered, out error);
        Assert.False(offered);
        Assert.Equal("Buff count cannot less than or equal to 0, groupId: 2", error);

        Assert.Empty(Offer(reader, 3, 0, state, random, out offered, out error));
        Assert.False(offered);

        using var logs = new LogCapture();
        Offer(reader, 4, 0, state, random, out offered, out error);
        Assert.False(offered);
        Assert.Null(error);

        state.Generals.Add(1203);
        state.Selected.Clear();
        // With the general present and the selections cleared, rows 33 and 34 pass. The offer size
        // of 2 still comes from row 31, although that row is disabled.
        Assert.Equal([33, 34], Offer(reader, 3, 0, state, random, out _, out _).Select(c => c.BuffId));
    }

    [Fact]
    public void ChoosingAnOption()
    {
        ConfigReader reader = Reader(
            Option(1, 1, repeat: 1), Option(1, 2, enable: 0), Option(1, 3, bind: 1203), Option(2, 2, bind: 1203), Option(2, 9));
        var state = new BattleState();

        Assert.Equal(new RandomBuffChoice(1, "900", "8", "", "fx/a"), RandomBuffRules.Choose(reader, 1, 1, state, out _));
        // Choosing succeeds although the state holds no general 1203; unlike the offer, it does
        // not test for the bound general.
        RandomBuffChoice bound = RandomBuffRules.Choose(reader, 1, 3, state, out string? error)!;
        // Binding replaces the sheet's second value, "9", with "10_1203", which CreateCondition
        // takes apart again into target type 10 and general 1203.
        Assert.Equal(new RandomBuffChoice(1, "901", "10_1203", "1|2", ""), bound);
        Assert.Null(error);
        var condition = Assert.IsType<ACAddBuff>(bound.CreateCondition());
        Assert.Equal((901, 10, 1203), (condition.BuffId, condition.TargetType, condition.GeneralId));

        state.Selected[(1, 1)] = 1;
        using var logs = new LogCapture();
        // Four refusals without an error text: option 1 has used up its single repeat, option 2 is
        // disabled, option 7 is not in the pool, and buff 9 has no row in Buffs.
        Assert.Null(RandomBuffRules.Choose(reader, 1, 1, state, out error));
        Assert.Null(RandomBuffRules.Choose(reader, 1, 2, state, out error));
        Assert.Null(RandomBuffRules.Choose(reader, 1, 7, state, out error));
        Assert.Null(RandomBuffRules.Choose(reader, 2, 9, state, out error));
        Assert.Null(error);

        // The pool row binds a general but buff 2 has type 2, so this refusal is reported as a
        // data error.
        Assert.Null(RandomBuffRules.Choose(reader, 2, 2, state, out error));
        Assert.Equal("Bind general is set, but condition type is not 'AddBuff', this will take no effect, group id: 2, buff id: 2", error);
    }
}
