/*
 * Gives tests a battle built in memory, plus a fake of the reader through which formulas look at
 * units. The constructor puts the level and any formulas in the files, creates the battle from
 * them, and only then installs the reader and makes the two fighters. Each fighter is an entity
 * whose FakeUnit is kept beside it in a static weak table: a test sets values through
 * FakeThings.Of, and the reader's methods find them by the same entity.
 */
using System.Runtime.CompilerServices;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Configs;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Effect.System;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Testing;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Formulas;
using XlsxConvert.Auto.BattleConf;

namespace Battle.Logic.Formulas.Tests;

/// <summary>A battle over in-memory files, with the formula table loaded and two fake fighters.</summary>
internal sealed class TestBattle
{
    public const int BattleId = 7;
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";

    /// <summary>
    /// LevelConfPath is the tail of LevelPath: the level is stored under the one and the battle's
    /// row names the other, so the two must change together.
    /// </summary>
    private static readonly BattleConf_Battle_Record Battle = new() { BattleId = BattleId, LevelConfPath = "Test/Level.json" };

    public TestBattle(int seed = 12345, FormulaDataList? formulas = null, IFormulaThingReader? things = null)
    {
        Files.Json[LevelPath] = new LevelData();
        if (formulas != null)
        {
            // Has to happen before Create below, which loads the formula table; a list stored
            // later would miss that load.
            Files.Json[LoadFormulaDataSystem.FormulaConfPath] = formulas;
        }

        var pools = new ObjectPoolManager();
        pools.Create();
        var context = new BattleContext
        {
            BattleType = "PVP",
            FrameDeltaInMilliseconds = 33,
            BattleId = BattleId,
            Seed = seed,
            // the configuration holds the battle's row only
            DataReader = Files,
            ConfigReader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, [Battle])),
            ObjectPoolManager = pools,
        };
        Controller = new LogicController();
        // Creating the battle loads the formula table (the effects group's first system).
        Controller.Create(context);
        Contexts.SetFormulaThingReader(things ?? FakeThings.Instance);
        Source = FakeThings.NewThing(Contexts);
        Target = FakeThings.NewThing(Contexts);
    }

    public MemoryDataReader Files { get; } = new();

    public LogicController Controller { get; }

    public LogicContexts Contexts => Controller.Contexts;

    public LogicThingEntity Source { get; }

    public LogicThingEntity Target { get; }

    /// <summary>The formula language alone, with an empty function table.</summary>
    public FixedPoint Evaluate(string text) => Evaluator.EvaluateText(Contexts, text, new Function());

    /// <summary>Runs the work on two threads released at the same moment; the results in thread order.</summary>
    public static T[] RunOnTwoThreadsAtOnce<T>(Func<int, T> work)
    {
        // One slot per thread, so the writes need no lock, and the joins below make them visible
        // to the caller. An exception in the work is not caught here: it ends the test process
        // instead of failing one test.
        var results = new T[2];
        using var start = new Barrier(2);
        Thread[] threads = Enumerable.Range(0, 2).Select(index => new Thread(() =>
        {
            // Neither thread goes on until both have arrived; otherwise the first could finish its
            // work before the second had started.
            start.SignalAndWait();
            results[index] = work(index);
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        return results;
    }

    public static FormulaDataList Formulas(params (string Id, string Text)[] formulas)
    {
        var list = new FormulaDataList();
        foreach ((string id, string text) in formulas)
        {
            list.Add(new FormulaData { Guid = id, Formula = text });
        }

        return list;
    }
}

/// <summary>What a fake fighter holds; the preset functions read it through the installed unit reader.</summary>
internal sealed class FakeUnit
{
    public Dictionary<int, FixedPoint> Properties { get; } = new();

    public HashSet<int> LossesStatuses { get; } = new();

    public bool IsBullet { get; set; }

    public int? MonsterType { get; set; }

    public int? CastAttributeType { get; set; }

    public int? CastRangeType { get; set; }
}

internal sealed class FakeThings : IFormulaThingReader
{
    /// <summary>
    /// Keyed by the entity object and holding it weakly, so this shared table does not keep the
    /// entities of finished battles alive. The table type is thread-safe, so parallel tests can use
    /// it without a lock.
    /// </summary>
    private static readonly ConditionalWeakTable<LogicThingEntity, FakeUnit> Units = new();

    public static readonly FakeThings Instance = new();

    public static LogicThingEntity NewThing(LogicContexts contexts)
    {
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        Units.Add(thing, new FakeUnit());
        return thing;
    }

    /// <summary>
    /// An entity not made by NewThing gets a blank unit on first use, and later calls return that
    /// same one.
    /// </summary>
    public static FakeUnit Of(LogicThingEntity thing) => Units.GetOrCreateValue(thing);

    public FixedPoint GetPropValue(LogicThingEntity thing, int propId)
    {
        // The "and" binds before the "or", so ids 1 to 30 and 1001 to 1020 pass, while 0, 31, 1000
        // and 1021 throw.
        if (propId is < 1 or > 30 and < 1001 or > 1020)
        {
            throw new ArgumentOutOfRangeException(nameof(propId), propId, "No prop with id(" + propId + ") assign with entity.");
        }

        return Of(thing).Properties.TryGetValue(propId, out FixedPoint value) ? value : FixedPoint.Zero;
    }

    public bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType) =>
        Of(thing).LossesStatuses.Contains(statusType);

    public bool IsBullet(LogicThingEntity thing) => Of(thing).IsBullet;

    public bool TryGetMonsterType(LogicThingEntity thing, out int monsterType) => TryGet(Of(thing).MonsterType, out monsterType);

    public bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType) => TryGet(Of(thing).CastAttributeType, out castAttributeType);

    public bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType) => TryGet(Of(thing).CastRangeType, out castRangeType);

    private static bool TryGet(int? held, out int value)
    {
        // Null gives 0 and false, a held 0 gives 0 and true, so callers have to go by the result
        // and not the value.
        value = held ?? 0;
        return held.HasValue;
    }
}
