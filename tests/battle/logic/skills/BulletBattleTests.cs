using System.Globalization;
using System.Reflection;
using System.Text;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Bullets;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.Move;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// A small seeded battle: a general whose skill fires bouncing bullets at several monsters, which walk their paths
/// towards it and answer with bullets on a track. Every unit's agent runs a tree that casts when it can and walks on
/// otherwise. The whole message stream to the view is the battle's outcome; hits and misses, the choice of extra
/// targets and the bounces all draw from the battle's generator.
/// </summary>
public class BulletBattleTests
{
    private const int Frames = 120;

    [Fact]
    public void A_seeded_battle_with_bullets_gives_the_same_message_stream_on_every_run_and_another_with_another_seed()
    {
        List<string> first = Play(2024);
        Assert.Equal(first, Play(2024));
        Assert.NotEqual(first, Play(2025));

        // The stream holds what the check is about: shots, bounces, hits, misses and bullets that ended.
        Assert.Contains(first, m => m.StartsWith(nameof(SkillShootMessage), StringComparison.Ordinal) && m.Contains("SkillConfData=volley", StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(nameof(SkillShootMessage), StringComparison.Ordinal) && m.Contains("SkillConfData=spit", StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(nameof(BulletMotionUpdateMessage), StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(nameof(SkillJudgeHitMessage), StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(nameof(SkillJudgeMissMessage), StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(nameof(ThingDestroyMessage), StringComparison.Ordinal) && m.Contains("ThingType=Bullet", StringComparison.Ordinal));
    }

    private static List<string> Play(int seed)
    {
        BattleContext context = LogicBattles.Context(TileGrids.SixByTen());
        context.Seed = seed;
        TestTrees.Add((MemoryDataReader)context.DataReader!, "Fight.json", "TryAutoCast");
        LogicController controller = LogicBattles.Create(context);
        LogicContexts contexts = controller.Contexts;
        IAIService service = ThingBehaviourUtils.GetAIService(contexts)!;

        // The grid's tile (column c, row r) has index 6r + c and its centre at (2c − 2, 0, 2r − 7).
        LogicThingEntity general = General(contexts, At(2f, -7f));
        general.ReplaceHitRate(FixedPoint.FromInt(600));
        Arm(general, Volley(contexts));
        general.AddAIAgent(service.CreateAIAgent("Fight.json", contexts, general));
        for (int column = 1; column <= 3; column++)
        {
            LogicThingEntity monster = Monster(contexts, At(2f * column - 2f, 11f));
            monster.ReplaceMoveSpeed(FixedPoint.FromInt(300));
            monster.ReplaceDodgeRate(FixedPoint.FromInt(200));
            monster.ReplaceHitRate(FixedPoint.FromInt(500));
            monster.isContinueMoving = true;
            monster.Idle(contexts, false);
            monster.UpdateThingMovePath(contexts, Enumerable.Range(0, 9).Select(step => Point(6 * (9 - step) + column)).ToList());
            Arm(monster, Spit(contexts));
            monster.AddAIAgent(service.CreateAIAgent("Fight.json", contexts, monster));
        }

        general.Idle(contexts, false);
        var stream = new List<string>();
        for (int frame = 1; frame <= Frames; frame++)
        {
            controller.EnterFrame();
            stream.AddRange(LogicBattles.Drain(controller).Select(Describe));
        }

        return stream;
    }

    /// <summary>
    /// The general's skill: every 0.8 s, a shot at 0.2 s of bullets flying 15 units per second at the nearest enemy
    /// and at most one more (each extra kept with 60 %), bouncing up to twice within 6 units with 70 % each.
    /// </summary>
    private static ActiveSkillData Volley(LogicContexts contexts)
    {
        ActiveSkillData skill = Reaching("volley", 2000, 800);
        DorviSkillEventData start = TestCasts.TimingData(10, 4, shootFrames: [2]);
        start.Shoots[0].BulletMoveTrackSequencePath = TestBullets.Flight(contexts, 1500);
        skill.StartingTimelineData = TestCasts.Segment(contexts, "volley-start", start);
        ActiveSkillShoot shoot = skill.StartingTimelineData.Shoots[0];
        (shoot.MultipleTarget, shoot.MultipleCount, shoot.MultipleProbability) = (true, 2, 60);
        shoot.Judges = [Hit("volley")];
        (shoot.CanRicochet, shoot.RicochetTimes, shoot.RicochetDistance, shoot.UseSameParamsInMultipleRicochet) = (true, 2, 600, false);
        for (int k = 0; k < 2; k++)
        {
            shoot.MultipleRicochetParams.Add(new ASSRicochetParams
            {
                RicochetProbability = 700, SelectData = NearestEnemy(), SkillJudge = Hit("bounce" + k), MotionName = "bounce" + k,
            });
        }

        return skill;
    }

    /// <summary>A monster's skill: every second, within 5 units, a shot at 0.1 s of a bullet on a 0.5 s track that judges at 0.3 s.</summary>
    private static ActiveSkillData Spit(LogicContexts contexts)
    {
        ActiveSkillData skill = Reaching("spit", 500, 1000);
        DorviSkillEventData start = TestCasts.TimingData(10, 5, shootFrames: [1]);
        start.Shoots[0].BulletMoveTrackSequencePath = TestBullets.Track(contexts, "spit-track", BulletMoveType.SpecifiedTrack, frameRate: 30, length: 15,
            judgeFrames: [9]);
        skill.StartingTimelineData = TestCasts.Segment(contexts, "spit-start", start);
        skill.StartingTimelineData.Shoots[0].Judges = [Hit("spit")];
        return skill;
    }

    /// <summary>An automatic skill at the nearest enemy within a square of <paramref name="reach"/> hundredths all round, cooling down for <paramref name="interval"/> ms.</summary>
    private static ActiveSkillData Reaching(string guid, int reach, int interval) => TestCasts.Skill(guid, s =>
    {
        s.BaseData.Interval = interval;
        s.TargetSelectData = NearestEnemy();
        (s.RangeData.RangeWidth, s.RangeData.RangeHeight, s.RangeData.RangeYOffset) = (2 * reach, 2 * reach, -reach);
    });

    private static SkillTargetSelectData NearestEnemy() => new()
    {
        TargetSelectCampType = SkillTargetSelectCampType.Enemy, TargetSelectPreferType = SkillTargetSelectPreferType.Nearby,
    };

    /// <summary>A judge of the judge's target, rolled against its dodge.</summary>
    private static ActiveSkillJudge Hit(string name) => new()
    {
        EffectDataList =
        [
            new ActiveSkillEffectData
            {
                JudgeType = SkillJudgeType.Single, Probability = 100, EffectData = new EffectData { Guid = name }, TargetSelectData = new SkillTargetSelectData(),
            },
        ],
    };

    private static void Arm(LogicThingEntity unit, ActiveSkillData skill)
    {
        SkillConfData conf = TestSkills.Conf(skill);
        unit.AddDefaultCastAbility(conf);
        unit.AddCastAbilities([conf]);
    }

    private static LevelPathTile Point(int tile) => new() { TileIndex = tile, Guid = "p" + tile.ToString(CultureInfo.InvariantCulture) };

    /// <summary>The message's kind and its plain values (fixed-point numbers by their raw values), properties in name order.</summary>
    private static string Describe(IBattleMessage message)
    {
        var text = new StringBuilder(message.GetType().Name);
        foreach (PropertyInfo property in message.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            string? value = property.GetValue(message) switch
            {
                null => "null",
                FixedPoint f => Raw(f),
                FixedVector v => Raw(v.x) + "," + Raw(v.y) + "," + Raw(v.z),
                FixedQuaternion q => Raw(q.x) + "," + Raw(q.y) + "," + Raw(q.z) + "," + Raw(q.w),
                string s => s,
                IEnumerable<ulong> ids => string.Join(",", ids),
                SkillConfData skill => skill.Guid,
                IConvertible plain => Convert.ToString(plain, CultureInfo.InvariantCulture),
                _ => null,
            };
            if (value != null)
            {
                text.Append(' ').Append(property.Name).Append('=').Append(value);
            }
        }

        return text.ToString();
    }

    private static string Raw(FixedPoint value) => value.RawValue.ToString(CultureInfo.InvariantCulture);
}
