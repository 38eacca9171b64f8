using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Configs;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Base;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Effect.System;
using Battle.Logic.Utils;
using BenchmarkDotNet.Attributes;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.Logic.Formulas;

/// <summary>
/// The formula language on a battle's pools: a cached ten-token text evaluated again (goal: under 1 µs, nothing
/// allocated once warm), the split of a text never seen before, and an effect formula with a parameter.
/// </summary>
[MemoryDiagnoser]
public class FormulaBenchmarks
{
    private const string CachedText = "max(1,2)*3-4";
    private const string FreshText = "max(1,2)*3-17";

    private readonly Function _functions = new();
    private readonly List<EffectPropOpFormulaParam> _args = [new() { SlotValue = new EffectPOFPInteger { Value = 1500 } }];
    private LogicContexts _contexts = null!;
    private LogicThingEntity _thing = null!;

    [GlobalSetup]
    public void Setup()
    {
        var data = new MemoryDataReader();
        data.Json["Assets/Bundles/Data/Levels/Bench.json"] = new LevelData();
        data.Json[LoadFormulaDataSystem.FormulaConfPath] = new FormulaDataList { new FormulaData { Guid = "share", Formula = "prop(self,1)*{0}/1000" } };
        var pools = new ObjectPoolManager();
        pools.Create();
        var controller = new LogicController();
        controller.Create(new BattleContext
        {
            BattleType = "PVP",
            FrameDeltaInMilliseconds = 33,
            BattleId = 1,
            DataReader = data,
            ConfigReader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
                [new BattleConf_Battle_Record { BattleId = 1, LevelConfPath = "Bench.json" }])),
            ObjectPoolManager = pools,
        });
        _contexts = controller.Contexts;
        _contexts.SetFormulaThingReader(new UniformThings(FixedPoint.FromInt(200)));
        _thing = _contexts.logicThing.CreateEntity();
        EvaluateCached();
        ComputeEffectFormula();
    }

    [Benchmark(Baseline = true, Description = "evaluate the cached text max(1,2)*3-4 (10 tokens)")]
    public FixedPoint EvaluateCached() => Evaluator.EvaluateText(_contexts, CachedText, _functions);

    /// <summary>
    /// The split that a text not seen before goes through, alone: the text is made once, outside the timed
    /// body, and the process-wide cache neither answers nor grows.
    /// </summary>
    [Benchmark(Description = "tokenise a text not seen before")]
    public int TokenizeFresh() => Lexer.Split(FreshText).Length;

    [Benchmark(Description = "effect formula prop(self,1)*{0}/1000 with one parameter")]
    public FixedPoint ComputeEffectFormula()
    {
        FormulaUtils.Compute(_contexts, "share", _args, _thing, _thing, out FixedPoint value, null);
        return value;
    }
}
