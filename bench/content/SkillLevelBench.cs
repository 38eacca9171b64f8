/*
 * Compares two ways of resolving level 10 from a SkillDataBundle and measures the plain copy of
 * its first entry for scale. Setup fills the bundle once and the benchmarks share it, so they
 * depend on resolution and CloneTo leaving the stored entries unchanged.
 */
using BenchmarkDotNet.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.Bench.Content;

/// <summary>Building a level record of a ten-level skill: copy of level 1 plus nine deltas, typed and table-driven.</summary>
[MemoryDiagnoser]
public class SkillLevelBench
{
    private SkillDataBundle _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bundle = new SkillDataBundle();
        // The list position stands for the level: index 0 is level 1 and index 9 is level 10. The
        // loop counters do not enter the values, so the ten entries have equal content.
        for (var level = 0; level < 10; level++)
        {
            var skill = new ActiveSkillData { BaseData = { Interval = 100 } };
            for (var j = 0; j < 3; j++)
            {
                var judge = new ActiveSkillJudge();
                // EffectData and FormulaData are filled without new and must already exist,
                // whereas FormulaArgs is assigned a new list.
                judge.EffectDataList.Add(new ActiveSkillEffectData
                {
                    JudgeRange = 10,
                    EffectData =
                    {
                        EffectParams = new Effect_PropertiesOperationData
                        {
                            FormulaData = { FormulaArgs = [new() { SlotValue = new EffectPOFPInteger { Value = 5 } }] },
                        },
                    },
                });
                skill.StartingTimelineData.Judges.Add(judge);
            }

            _bundle.ActiveSkillData.Add(skill);
        }
    }

    [Benchmark(Baseline = true)]
    public AbstractSkillData? Level10() => _bundle.GetSkillData(10);

    [Benchmark]
    public AbstractSkillData? Level10Reflected() => _bundle.GetSkillDataReflected(10);

    /// <summary>
    /// Shows how much of a level build is the copy alone; the new target is part of the measured
    /// cost.
    /// </summary>
    [Benchmark]
    public ActiveSkillData CopyLevel1()
    {
        var copy = new ActiveSkillData();
        _bundle.ActiveSkillData[0].CloneTo(copy);
        return copy;
    }
}
