using Battle.Com.Configs;
using Battle.View;
using Battle.View.Base;
using Game.Battle.Toolset;
using nLoom.Core.ObjectPools;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using Quarn.Testing;
using RunaEngine;
using LevelData = Battle.Com.Context.Fields.LevelData;
using Vector3 = RunaEngine.Vector3;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.View;

/// <summary>A hidden 1280 × 720 window looking down at the field, and a view of battle 1 in it, for the window benchmarks of the view.</summary>
internal static class WindowViewBench
{
    /// <summary>
    /// Opens the window with a main camera and a sun, then creates a view whose spawn pools load through
    /// <paramref name="loaders"/>; <paramref name="adjust"/> sets what a benchmark adds to the battle context.
    /// </summary>
    public static ViewController Open(string title, string viewConfigs, IGameObjectLoaderFactory loaders, Action<BattleContext>? adjust = null)
    {
        RunaEngine.Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFrameRate = 0, Title = title },
            StartScene = "",
            Audio = false,
        });
        var camera = new GameObject("camera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 14, -14), Quaternion.Euler(50, 0, 0));
        new GameObject("sun", typeof(Light)).GetComponent<Light>()!.Type = LightType.Directional;

        var files = new MemoryDataReader();
        files.Json["Assets/Bundles/Data/Levels/Bench.json"] = new LevelData();
        var rig = new GameObject("CameraRoot");
        rig.AddComponent<BattleCameraBehaviour>().Levels.Add(new GameObject("Level1"));
        var pools = new ObjectPoolManager();
        pools.Create();
        var spawnPools = new SpawnPools();
        spawnPools.Create(loaders, new SpawnPoolsSetting());
        var context = new BattleContext
        {
            BattleId = 1,
            ViewConfigsData = viewConfigs,
            DataReader = files,
            ConfigReader = MemorySheets.Load([
                ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, [new BattleConf_Battle_Record { BattleId = 1, LevelConfPath = "Bench.json" }])]),
            ObjectPoolManager = pools,
            CameraRoot = rig,
            HUDRoot = new GameObject("HUDRoot"),
            SpawnPools = spawnPools,
            SceneCamera = camera.GetComponent<Camera>(),
        };
        adjust?.Invoke(context);
        var controller = new ViewController();
        controller.Create(context);
        return controller;
    }
}
