using System.Globalization;
using System.Reflection;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Base;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Effect.System;
using Battle.Logic.Utils;
using BenchmarkDotNet.Attributes;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.Logic.Formulas;

/// <summary>
/// The formula language on a battle's pools: a cached ten-token text evaluated again (goal: under 1 µs, nothing
/// allocated once warm), a text never seen before tokenised, and an effect formula with a parameter.
/// </summary>
[MemoryDiagnoser]
public class FormulaBenchmarks
{
    private const string CachedText = "max(1,2)*3-4";

    private readonly Function _functions = new();
    private readonly List<EffectPropOpFormulaParam> _args = [new() { SlotValue = new EffectPOFPInteger { Value = 1500 } }];
    private LogicContexts _contexts = null!;
    private LogicThingEntity _thing = null!;
    private int _fresh;

    [GlobalSetup]
    public void Setup()
    {
        PresetFunction.Things = new ConstantThings();
        (IDataReader reader, BenchDataReader data) = BenchDataReader.Create();
        data.Files["Assets/Bundles/Data/Levels/Bench.json"] = new LevelData();
        data.Files[LoadFormulaDataSystem.FormulaConfPath] = new FormulaDataList { new FormulaData { Guid = "share", Formula = "prop(self,1)*{0}/1000" } };
        var pools = new ObjectPoolManager();
        pools.Create();
        var controller = new LogicController();
        controller.Create(new BattleContext
        {
            BattleType = "PVP",
            FrameDeltaInMilliseconds = 33,
            BattleId = 1,
            DataReader = reader,
            ConfigReader = BenchConfigReader.Create(),
            ObjectPoolManager = pools,
        });
        _contexts = controller.Contexts;
        new LoadFormulaDataSystem(_contexts).Initialize();
        _thing = _contexts.logicThing.CreateEntity();
        EvaluateCached();
        ComputeEffectFormula();
    }

    [Benchmark(Baseline = true, Description = "evaluate the cached text max(1,2)*3-4 (10 tokens)")]
    public FixedPoint EvaluateCached() => Evaluator.EvaluateText(_contexts, CachedText, _functions);

    [Benchmark(Description = "tokenise a text not seen before")]
    public int TokenizeFresh() =>
        Lexer.Tokenize(_contexts, "max(1,2)*3-" + (_fresh++).ToString(CultureInfo.InvariantCulture)).Count;

    [Benchmark(Description = "effect formula prop(self,1)*{0}/1000 with one parameter")]
    public FixedPoint ComputeEffectFormula()
    {
        FormulaUtils.Compute(_contexts, "share", _args, _thing, _thing, out FixedPoint value, null);
        return value;
    }

    private sealed class ConstantThings : IFormulaThingReader
    {
        public FixedPoint GetPropValue(LogicThingEntity thing, int propId) => FixedPoint.FromInt(200);

        public bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType) => false;

        public bool IsBullet(LogicThingEntity thing) => false;

        public bool TryGetMonsterType(LogicThingEntity thing, out int monsterType) => Absent(out monsterType);

        public bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType) => Absent(out castAttributeType);

        public bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType) => Absent(out castRangeType);

        private static bool Absent(out int value)
        {
            value = 0;
            return false;
        }
    }

    /// <summary>A data reader that answers the JSON reads from <see cref="Files"/>; every other read gives null.</summary>
    public class BenchDataReader : DispatchProxy
    {
        public Dictionary<string, object> Files { get; } = new();

        public static (IDataReader Reader, BenchDataReader Files) Create()
        {
            IDataReader reader = DispatchProxy.Create<IDataReader, BenchDataReader>();
            return (reader, (BenchDataReader)(object)reader);
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == nameof(IDataReader.ReadJsonData) && args is [string path] && Files.TryGetValue(path, out object? value)
                ? value
                : null;
    }

    /// <summary>A configuration reader whose only record is the battle sheet row of the bench level.</summary>
    public class BenchConfigReader : DispatchProxy
    {
        private static readonly BattleConf_Battle_Record Battle = new() { BattleId = 1, LevelConfPath = "Bench.json" };

        public static IConfigReader Create() => DispatchProxy.Create<IConfigReader, BenchConfigReader>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == nameof(IConfigReader.GetRecord) && targetMethod.ReturnType == typeof(BattleConf_Battle_Record)
                ? Battle
                : null;
    }
}
