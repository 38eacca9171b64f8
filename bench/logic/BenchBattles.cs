/*
 * Builds a battle controller for the logic benchmarks from data held in memory, with a new object
 * pool manager for each call so that two battles share no pools.
 */
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Base;
using nLoom.Core.ObjectPools;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.Logic;

/// <summary>
/// Battle 1 with 33 ms frames over in-memory files: the level given (at "Assets/Bundles/Data/Levels/bench.json") and
/// whatever further files the callback stores.
/// </summary>
internal static class BenchBattles
{
    public static LogicController Create(LevelData level, Action<MemoryDataReader>? addFiles = null, string battleType = "PVP")
    {
        const string levelFile = "bench.json";
        // The record's id must equal the BattleId in the context below, and its path must match
        // the key the level is stored under, less the directory.
        MemoryDataReader data = MemorySheets.Files(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
            [new BattleConf_Battle_Record { BattleId = 1, LevelConfPath = levelFile }], "BattleId"));
        data.Json[FieldDef.LevelDataDir + levelFile] = level;
        // Runs after the level is stored and before the sheets are loaded, so a callback can add
        // files or replace the level.
        addFiles?.Invoke(data);
        var pools = new ObjectPoolManager();
        pools.Create();
        var controller = new LogicController();
        controller.Create(new BattleContext
        {
            BattleType = battleType,
            FrameDeltaInMilliseconds = 33,
            BattleId = 1,
            Seed = 1,
            DataReader = data,
            ConfigReader = MemorySheets.Load(data),
            ObjectPoolManager = pools,
            LogEnabled = true,
        });
        return controller;
    }
}
