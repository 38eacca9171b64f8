using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Buff;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Timeline;
using Battle.Interface;
using Battle.Logic;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The sample battles give the view something of every kind to show: hits with their hit sequence, misses, critical
/// damage, heals, the Firecaller's burning with its fire and its numbers, the path hints before each wave, cost
/// flights, and each general in its own dress. The messages are read as the logic sends them; that the paths they
/// name are in the battle bundle is the pack tool's test.
/// </summary>
public class SampleShowTests
{
    /// <summary>What a battle's messages hold of what the view shows.</summary>
    private sealed class Shown
    {
        public int Hits, Misses, Criticals, Heals, BurningAdded, BurnNumbers, PathHints, CostFlights;
        public readonly HashSet<int> Dresses = [];
    }

    private static Shown Play(string name)
    {
        var shown = new Shown();
        bool ended = PlaySample(name, logic =>
        {
            while (logic.TryDequeueMessage(out IBattleMessage? message) && message != null)
            {
                Count(shown, message);
            }
        });
        Assert.True(ended, name + " did not end");
        return shown;
    }

    /// <summary>
    /// Plays a sample battle by its file until it ends or reaches its last frame. After every frame
    /// <paramref name="afterFrame"/> gets the logic (and takes its messages); at the end <paramref name="atEnd"/> gets it
    /// before it is destroyed. Whether the battle ended.
    /// </summary>
    internal static bool PlaySample(string name, Action<LogicController> afterFrame, Action<LogicController>? atEnd = null)
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle(name));
        var logic = new LogicController();
        logic.Create(battle.Context(content));
        bool ended = false;
        logic.OnBattleEnded += _ => ended = true;
        try
        {
            while (!ended && logic.GetFrameCounter().FrameIndex < battle.MaxFrames)
            {
                EnterFrame(logic, battle);
                afterFrame(logic);
            }

            atEnd?.Invoke(logic);
        }
        finally
        {
            logic.Destroy();
        }

        return ended;
    }

    /// <summary>One logic frame, after the battle file's commands due at it.</summary>
    internal static void EnterFrame(LogicController logic, BattleFile battle)
    {
        int index = logic.GetFrameCounter().FrameIndex;
        foreach (ScriptedCommand command in battle.Commands.Where(c => c.Frame == index))
        {
            logic.EnqueueRequest(command.Request(logic.Contexts));
        }

        logic.Poll();
        logic.EnterFrame();
    }

    private static void Count(Shown shown, IBattleMessage message)
    {
        switch (message)
        {
            case SkillJudgeHitMessage hit when !string.IsNullOrEmpty(hit.EffectData?.HitSequencePath):
                shown.Hits += hit.Targets.Count;
                break;
            case SkillJudgeMissMessage miss:
                shown.Misses += miss.Targets.Count;
                break;
            case EffectPropertiesModificationMessage change when change.PropertyType == ThingPropertyDef.HpCur:
                bool shows = change.Source == EffectSource.Skill ? change.UserData.SkillConfData?.ActiveSkillData?.BaseData.ShowValue == true
                    : change.Source == EffectSource.Buff && change.UserData.BuffConfData?.ViewData.ShowValue == true;
                Assert.True(shows || change.RandomHit, "a health change that shows no number");
                if (change.DeltaValue > 0) shown.Heals++;
                else if (change.RandomHit) shown.Criticals++;
                if (change.Source == EffectSource.Buff) shown.BurnNumbers++;
                break;
            case BuffAddedMessage buff when !string.IsNullOrEmpty(buff.BuffData?.ViewData.EffectPath):
                shown.BurningAdded++;
                break;
            case TLShowPathHintMessage hint:
                shown.PathHints += hint.Paths?.Count ?? 0;
                break;
            case EffectDeploymentCostAddedMessage:
                shown.CostFlights++;
                break;
            case ThingCreateMessage { CreateContext: GeneralCreateContext general }:
                shown.Dresses.Add(general.DressId);
                break;
        }
    }

    // The one-lane deck has neither the Shieldbearer, who heals himself, nor the Drummer, who brings deployment points.
    [Theory]
    [InlineData("one-lane.json", 3, 2, false)]
    [InlineData("two-lanes.json", 10, 4, true)]
    public void A_sample_battle_shows_numbers_hits_burning_path_hints_cost_flights_and_a_dress_per_general(string battle, int pathHints, int generals,
        bool wholeDeck)
    {
        Shown shown = Play(battle);
        Assert.True(shown.Hits > 0, "no hit with the hit sequence");
        Assert.True(shown.Misses > 0, "no miss");
        Assert.True(shown.Criticals > 0, "no critical damage");
        Assert.Equal(wholeDeck, shown.Heals > 0);
        Assert.True(shown.BurningAdded > 0 && shown.BurnNumbers > 0, $"burning added {shown.BurningAdded} times, {shown.BurnNumbers} burn numbers");
        Assert.Equal(pathHints, shown.PathHints);
        Assert.Equal(wholeDeck, shown.CostFlights > 0);
        Assert.Equal(generals, shown.Dresses.Count);
        Assert.DoesNotContain(0, shown.Dresses);
    }
}
