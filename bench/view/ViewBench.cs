/*
 * Sets up what a view needs without a window: an engine test host, a data reader and config sheets
 * held in memory, object pools and a camera rig, all passed to a new controller in one battle
 * context. Open is the way in, and the caller disposes the result to tear down the controller and
 * the host. Messages should be taken from Pools, the same manager the controller was given.
 */
using Battle.Com.Configs;
using Battle.Com.Context.Fields;
using Battle.View;
using Battle.View.Base;
using Game.Battle.Toolset;
using nLoom.Core.ObjectPools;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.View;

/// <summary>A headless engine and a view of battle 1 over in-memory services, for the view's benchmarks.</summary>
internal sealed class ViewBench : IDisposable
{
    /// <summary>
    /// Private, so that an instance always comes from Open with its host started and its controller
    /// created.
    /// </summary>
    private ViewBench(EngineTestHost host, ViewController controller, IObjectPoolManager pools)
    {
        Host = host;
        Controller = controller;
        Pools = pools;
    }

    public EngineTestHost Host { get; }

    public ViewController Controller { get; }

    /// <summary>The battle's pools, from which the benchmarks take their messages.</summary>
    public IObjectPoolManager Pools { get; }

    public ViewContexts Contexts => (ViewContexts)Controller.GetContexts();

    /// <summary>A created view with the settings text and the sheets given besides battle 1's row.</summary>
    public static ViewBench Open(string viewConfigs, params ConfigSheetFiles[] sheets)
    {
        // Started before any game object is made, as those belong to a running engine.
        EngineTestHost host = EngineTestHost.Start();
        var files = new MemoryDataReader();
        // The file name must match LevelConfPath in the battle row below; change both together.
        files.Json["Assets/Bundles/Data/Levels/Bench.json"] = new LevelData();
        var rig = new GameObject("CameraRoot");
        rig.AddComponent<BattleCameraBehaviour>().Levels.Add(new GameObject("Level1"));
        var pools = new ObjectPoolManager();
        pools.Create();
        var controller = new ViewController();
        controller.Create(new BattleContext
        {
            BattleId = 1,
            ViewConfigsData = viewConfigs,
            DataReader = files,
            ConfigReader = MemorySheets.Load([
                ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, [new BattleConf_Battle_Record { BattleId = 1, LevelConfPath = "Bench.json" }]),
                .. sheets]),
            ObjectPoolManager = pools,
            CameraRoot = rig,
            HUDRoot = new GameObject("HUDRoot"),
        });
        return new ViewBench(host, controller, pools);
    }

    /// <summary>
    /// Runs in the reverse order of Open: the controller is destroyed while its engine host still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        Controller.Destroy();
        Host.Dispose();
    }
}
