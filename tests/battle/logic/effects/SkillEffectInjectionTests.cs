/*
 * Checks that an effect can add an entry to chosen judges of a unit's default skill, and that a
 * revert takes it out again. Skill builds six judges over three stages, Unit installs that skill
 * on a monster, and Injection wraps the description of where the entry goes into an effect. Judges
 * flattens the skill in force into one sequence, so a judge is known by its position. The battle
 * is a field, but xUnit creates the class anew for each test case, so cases do not share it.
 */
using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Things;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData;

namespace Battle.Logic.Effects.Tests;

public sealed class SkillEffectInjectionTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    /// <summary>
    /// The name is a label for the reader and is not stored; judges are told apart by position
    /// only.
    /// </summary>
    private static ActiveSkillJudge Judge(string name) => new();

    /// <summary>Start timeline [J1, J2, shoot[J3, J4]], continuous [C1], ending with a shoot [E1].</summary>
    private static ActiveSkillData Skill()
    {
        var skill = new ActiveSkillData { Guid = "skill" };
        skill.StartingTimelineData.Judges.AddRange([Judge("J1"), Judge("J2")]);
        var shoot = new ActiveSkillShoot();
        shoot.Judges.AddRange([Judge("J3"), Judge("J4")]);
        skill.StartingTimelineData.Shoots.Add(shoot);
        skill.ContinuousTimelineData.Judges.Add(Judge("C1"));
        var ending = new ActiveSkillShoot();
        ending.Judges.Add(Judge("E1"));
        // The ending stage has no judge of its own, only one inside a shoot, so an injection that
        // skipped shoots would miss it.
        skill.EndingTimelineData.Shoots.Add(ending);
        return skill;
    }

    /// <summary>
    /// Each stage gives its own judges first, then those of its shoots: J1, J2, J3, J4, C1, E1 at 0
    /// to 5. As the start stage comes first, positions 0 to 3 equal the judge index used by the
    /// effect.
    /// </summary>
    private static IEnumerable<ActiveSkillJudge> Judges(SkillConfData ability)
    {
        ActiveSkillData skill = ability.ActiveSkillData!;
        ActiveSkillTimelineData[] timelines = [skill.StartingTimelineData, skill.ContinuousTimelineData, skill.EndingTimelineData];
        return timelines.SelectMany(t => t.Judges.Concat(t.Shoots.SelectMany(s => s.Judges)));
    }

    private static EffectData Injection(EASEActiveSkillData active, bool passive = false) => new()
    {
        Guid = "inject",
        EffectType = EffectType.AddSkillEffect,
        EffectParams = new Effect_AddSkillEffectData { SkillType = SkillType.Default, IsPassive = passive, ActiveSkillData = active },
    };

    private static EASEActiveSkillData AtStartIndex(int index, ActiveSkillEffectData entry) => new()
    {
        StageType = EffectASEStageType.Specified,
        PerStageData =
        [
            new EASEPerStageData
            {
                StageType = SkillStageType.Start, JudgeSlotType = EffectASEJudgeSlotType.SpecifiedIndex,
                PerJudgeData = [new EASEPerJudgeData { JudgeIndex = index, EffectData = entry }],
            },
        ],
    };

    private LogicThingEntity Unit(ActiveSkillData skill)
    {
        LogicThingEntity unit = _battle.Monster();
        unit.SetAbility(Contexts, SkillType.Default, new SkillConfData { RawSkillData = skill, Id = 5, Level = 1 });
        return unit;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void A_judge_index_counts_the_stage_judges_then_its_shoots_judges(int index, int? expected)
    {
        using var log = new LogCapture();
        ActiveSkillData skill = Skill();
        LogicThingEntity unit = Unit(skill);
        SkillConfData before = unit.defaultCastAbility.Value;
        var entry = new ActiveSkillEffectData();
        ulong id = _battle.Lasting(unit, unit, Injection(AtStartIndex(index, entry)));
        _battle.Frame();

        SkillConfData after = unit.defaultCastAbility.Value;
        // Holds for the out of range cases too: a new copy is put in force even when no judge
        // received the entry.
        Assert.NotSame(before, after);
        // The copy has to reach down to the lists. If it shared them, the entry would also show up
        // in the ability held from before.
        Assert.All(Judges(before), j => Assert.Empty(j.EffectDataList));
        // Flattened: J1, J2, J3, J4 of the start, C1, E1.
        int[] holding = Judges(after).Select((j, i) => (j, i)).Where(p => p.j.EffectDataList.Contains(entry)).Select(p => p.i).ToArray();
        // Index 2 passes J1 and J2 and lands on J3, the first judge in the shoot. Index 4 is one
        // past the four judges of the start stage and must not run on into C1.
        Assert.Equal(expected is int at ? [at] : Array.Empty<int>(), holding);
        if (expected == null)
        {
            Assert.Contains(log.Errors("BattleLogic/Effect"), e => e.Contains($"Judge index out of range: {index}, max: 4", StringComparison.Ordinal));
        }

        // Marks the effect for removal, which the next frame carries out. With an index out of
        // range there is nothing to take out, and the revert must cope with that.
        _battle.Effect(id).isToReduce = true;
        _battle.Frame();
        Assert.All(Judges(unit.defaultCastAbility.Value), j => Assert.Empty(j.EffectDataList));
    }

    [Fact]
    public void All_stages_add_the_entry_once_to_every_judge_and_a_passive_mismatch_installs_nothing()
    {
        using var log = new LogCapture();
        LogicThingEntity unit = Unit(Skill());
        var entry = new ActiveSkillEffectData();
        _battle.Lasting(unit, unit, Injection(new EASEActiveSkillData { StageType = EffectASEStageType.All, AllStageEffectData = entry }));
        _battle.Frame();
        // Six is 4 + 1 + 1, every judge of the skill. A list of exactly one entry rules out adding
        // it twice.
        Assert.Equal(6, Judges(unit.defaultCastAbility.Value).Count(j => j.EffectDataList.Count == 1 && ReferenceEquals(j.EffectDataList[0], entry)));

        SkillConfData held = unit.defaultCastAbility.Value;
        ulong refused = _battle.Lasting(unit, unit, Injection(new EASEActiveSkillData(), passive: true));
        _battle.Frame();
        // The ability is active and the effect asks for a passive one, so it is refused before a
        // copy is installed.
        Assert.Same(held, unit.defaultCastAbility.Value);
        _battle.Effect(refused).isToReduce = true;
        _battle.Frame();
        // Reverting the refused effect must change nothing either, so the entry of the first
        // injection stays in place.
        Assert.Same(held, unit.defaultCastAbility.Value);
        Assert.Contains(log.Errors("BattleLogic/Effect"), e => e.Contains("Ability passive type not match, except: False, got: True", StringComparison.Ordinal));
    }
}
