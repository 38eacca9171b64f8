using System.Globalization;
using Battle.Com.Context.AdditionalConditions;
using Battle.Interface;
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleConf;

namespace Battle.Com.Configs;

/// <summary>One option that an offer may show: a pool id, the option's <c>RandomBuffId</c> and its weight.</summary>
public readonly record struct RandomBuffCandidate(int GroupId, int BuffId, int Weight);

/// <summary>A chosen option turned into the parameters of the battle condition it adds.</summary>
public sealed record RandomBuffChoice(int Type, string Value1, string Value2, string Value3, string Effect)
{
    /// <summary>The battle condition of the option; texts that do not fit the type raise the condition parser's error.</summary>
    public IAdditionalCondition CreateCondition() => AdditionalConditionGroup.CreateCondition(Type, Value1, Value2, Value3);
}

/// <summary>What the random-buff rules need to know of the running battle.</summary>
public interface IRandomBuffState
{
    /// <summary>How many times the option was chosen in this battle.</summary>
    int GetSelectedTimes(int groupId, int buffId);

    /// <summary>Whether a card of the battle carries the general (as a general card or a device card's general).</summary>
    bool IsCardGroupContains(int generalId);
}

/// <summary>
/// Offering and choosing the random buff options of <c>BattleConf_RandomBuffGroup</c> and <c>BattleConf_RandomBuff</c>.
/// Error texts are handed back to the caller, which logs them through the battle's own logger.
/// </summary>
public static class RandomBuffRules
{
    /// <summary>The target type of an add-buff condition that names one general.</summary>
    public const int FixedGeneralTargetType = 10;

    /// <summary>The condition type that adds a buff.</summary>
    public const int AddBuffType = 1;

    /// <summary>
    /// Builds the offer of pool <paramref name="groupId"/>: as many options as its first row's <c>BuffNum</c>,
    /// drawn by weight when more are available, filled up from <paramref name="alternateGroupId"/> (when above 0).
    /// False when there is nothing to offer: no pool, a <c>BuffNum</c> below 1 (with an error) or no option left.
    /// </summary>
    public static bool BuildOffer(IConfigReader reader, int groupId, int alternateGroupId, IRandomBuffState state,
        FixedRandom random, List<RandomBuffCandidate> offer, out string? error)
    {
        error = null;
        BattleConf_RandomBuffGroup_Record? first = reader.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", groupId);
        if (first == null)
        {
            return false;
        }

        if (first.BuffNum <= 0)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Buff count cannot less than or equal to 0, groupId: {0}", groupId);
            return false;
        }

        int start = offer.Count;
        SelectFromGroup(reader, groupId, first.BuffNum, state, random, offer);
        int taken = offer.Count - start;
        if (taken < first.BuffNum && alternateGroupId > 0)
        {
            SelectFromGroup(reader, alternateGroupId, first.BuffNum - taken, state, random, offer);
        }

        return offer.Count > start;
    }

    /// <summary>Appends up to <paramref name="count"/> available options of one pool, drawn by weight only when more are available.</summary>
    public static void SelectFromGroup(IConfigReader reader, int groupId, int count, IRandomBuffState state,
        FixedRandom random, List<RandomBuffCandidate> result)
    {
        if (groupId < 1)
        {
            return;
        }

        var candidates = new List<RandomBuffCandidate>();
        CollectAvailable(reader, groupId, state, candidates);
        if (count < candidates.Count)
        {
            DrawWeighted(candidates, count, random);
        }

        result.AddRange(candidates);
    }

    /// <summary>
    /// Appends the pool's rows, in index order, that are enabled, not chosen up to their repeat limit, and whose
    /// bound general (if any) is on a card of the battle.
    /// </summary>
    public static void CollectAvailable(IConfigReader reader, int groupId, IRandomBuffState state, List<RandomBuffCandidate> candidates)
    {
        reader.TraverseRecords<BattleConf_RandomBuffGroup_Record>("GroupId", groupId, row =>
        {
            if (row.Enable >= 1
                && state.GetSelectedTimes(groupId, row.RandomBuffId) < RepeatLimit(row)
                && (row.BindGeneral <= 0 || state.IsCardGroupContains(row.BindGeneral)))
            {
                candidates.Add(new RandomBuffCandidate(row.GroupId, row.RandomBuffId, row.Weights));
            }
        });
    }

    /// <summary>
    /// Weighted draw without replacement: keeps in <paramref name="data"/> up to <paramref name="maxCount"/>
    /// candidates in draw order, one draw per round; stops early when only zero weights are left.
    /// </summary>
    public static void DrawWeighted(List<RandomBuffCandidate> data, int maxCount, FixedRandom random)
    {
        int rounds = Math.Max(0, maxCount);
        if (data.Count <= rounds)
        {
            return;
        }

        var drawn = new List<RandomBuffCandidate>(rounds);
        for (int round = 0; round < rounds; round++)
        {
            int total = 0;
            foreach (RandomBuffCandidate candidate in data)
            {
                total = checked(total + candidate.Weight);
            }

            int d = random.NextInt(0, total);
            int sum = 0;
            int taken = -1;
            for (int i = 0; i < data.Count; i++)
            {
                sum = checked(sum + data[i].Weight);
                if (d < sum)
                {
                    taken = i;
                    break;
                }
            }

            if (taken < 0)
            {
                break;
            }

            drawn.Add(data[taken]);
            data.RemoveAt(taken);
        }

        data.Clear();
        data.AddRange(drawn);
    }

    /// <summary>
    /// Checks a chosen option against the sheets and gives the condition it adds, with the target fixed to the
    /// bound general when the option has one. Null when the choice is refused; a bound option whose type is
    /// not add-buff also sets <paramref name="error"/>. Counting the choice is the caller's.
    /// </summary>
    public static RandomBuffChoice? Choose(IConfigReader reader, int groupId, int buffId, IRandomBuffState state, out string? error)
    {
        error = null;
        BattleConf_RandomBuffGroup_Record? row = reader.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", groupId, "RandomBuffId", buffId);
        if (row == null || row.Enable <= 0 || state.GetSelectedTimes(groupId, buffId) >= RepeatLimit(row))
        {
            return null;
        }

        BattleConf_RandomBuff_Record? buff = reader.GetRecord<BattleConf_RandomBuff_Record>("BuffID", row.RandomBuffId);
        if (buff == null)
        {
            return null;
        }

        string value2 = buff.Value2;
        if (row.BindGeneral > 0)
        {
            if (buff.Type != AddBuffType)
            {
                error = string.Format(CultureInfo.InvariantCulture,
                    "Bind general is set, but condition type is not 'AddBuff', this will take no effect, group id: {0}, buff id: {1}",
                    groupId, buffId);
                return null;
            }

            value2 = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", FixedGeneralTargetType, row.BindGeneral);
        }

        return new RandomBuffChoice(buff.Type, buff.Value1, value2, buff.Value3, buff.Effect);
    }

    /// <summary>How often the option may be chosen: <c>RepeatTimes</c>, 0 meaning no limit.</summary>
    private static int RepeatLimit(BattleConf_RandomBuffGroup_Record row) => row.RepeatTimes == 0 ? int.MaxValue : row.RepeatTimes;
}
