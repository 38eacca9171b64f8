using Battle.Com.Constants;
using Battle.Com.Context.Create;
using LevelData = Battle.Com.Context.Fields.LevelData;
using Battle.View;
using BenchmarkDotNet.Attributes;
using Quarn.Bench.Engine;
using Game.Battle.Toolset;
using nLoom.Core.Base;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.Testing;
using RunaEngine;
using Vector3 = RunaEngine.Vector3;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.View;

/// <summary>
/// 200 monsters walking in circles on a 20 × 20 land grid, each with its shadow (a translucent sprite) and one
/// decoration (a small sphere), drawn in a hidden 1280 × 720 window, with instancing and without. <see cref="Window_frame"/> is a whole engine frame (view frame, drawing, present,
/// unpaced); <see cref="View_frame"/> is the view controller's frame alone (every view system, the thing systems
/// among them), an upper bound of the thing systems' cost. Goals: 16.7 ms per window frame, 2 ms for the thing
/// systems, nothing allocated once the pools have grown. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ThingFrameBenchmarks
{
    private const int Units = 200;

    /// <summary>Copies of one mesh drawn instanced (true) or joined on the processor by material (false, the drawing before instancing).</summary>
    [Params(false, true)]
    public bool Instanced;

    private ViewController _controller = null!;
    private ViewContexts _contexts = null!;
    private readonly ViewThingEntity[] _units = new ViewThingEntity[Units];
    private bool _inFrame;
    private readonly WindowFrameSplit _split = new();

    [GlobalSetup]
    public void Setup()
    {
        _controller = WindowViewBench.Open("thing benchmark", """{ "ShadowPath": "fx/Shadow", "LerpSpeed": 10 }""", new ShapeLoaderFactory("avatars/"));
        RunaEngine.Engine.Window!.Scene.Instancing = Instanced;
        _contexts = (ViewContexts)_controller.GetContexts();
        _contexts.viewBattleState.CreateEntity().AddFieldData(new LevelData(), TileGrids.Build(-20f, -20f, 2f, 20, 20));

        for (int i = 0; i < Units; i++)
        {
            ViewThingEntity unit = _contexts.viewThing.CreateEntity();
            unit.AddId((ulong)(i + 1));
            unit.AddThingType(ThingType.Monster);
            unit.AddCreateContext(new MonsterCreateContext());
            unit.AddPosition(Place(i, 0));
            unit.AddRotation(FixedQuaternion.identity);
            unit.AddAvatarAsset("avatars/Monster");
            unit.AddThingMoveType(ThingMoveType.Land);
            unit.isCastShadow = true;
            _units[i] = unit;
        }

        _controller.EnterFrame();
        for (int i = 0; i < Units; i++)
        {
            ViewThingEntity decoration = _contexts.viewThing.CreateEntity();
            decoration.AddDecorationOwner((ulong)(i + 1));
            decoration.AddDecorationOffset(new Vector3(0, 1.2f, 0));
            decoration.AddDecorationAsset("fx/Ring");
        }

        RunaEngine.Engine.AddFrameCallback(() =>
        {
            if (_inFrame)
            {
                Move();
                _controller.EnterFrame();
            }
        });

        // The first frames spawn the objects, upload meshes and shaders and grow every list to its size.
        _inFrame = true;
        for (int i = 0; i < 60; i++)
        {
            RunaEngine.Engine.Frame();
        }

        int shadows = 0, decorations = 0, avatars = 0;
        foreach (ViewThingEntity e in _contexts.viewThing.GetEntities())
        {
            avatars += e.hasAvatarView ? 1 : 0;
            shadows += e.isDecorationShadow && e.hasDecorationView ? 1 : 0;
            decorations += !e.isDecorationShadow && e.hasDecorationView ? 1 : 0;
        }

        Console.WriteLine($"// avatars {avatars}, shadows {shadows}, decorations {decorations}, draw calls per frame: {RunaEngine.Engine.Window!.LastFrameBatches}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_split.Report());
        _controller.Destroy();
        RunaEngine.Engine.Shutdown();
    }

    [Benchmark]
    public bool Window_frame() => _split.Frame();

    [Benchmark]
    public void View_frame()
    {
        Move();
        _controller.EnterFrame();
    }

    private void Move()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < Units; i++)
        {
            _units[i].ReplacePosition(Place(i, frame));
        }
    }

    // Each unit goes round a circle of its own, a turn every 240 frames, so every frame moves every container.
    internal static FixedVector Place(int i, int frame)
    {
        float angle = (frame % 240) / 240f * MathF.Tau + i;
        float x = -18f + (i % 20) * 1.8f + MathF.Cos(angle) * 0.4f;
        float z = -18f + (i / 20) * 3.6f + MathF.Sin(angle) * 0.4f;
        return new FixedVector(FixedPoint.FromFloat(x), FixedPoint.Zero, FixedPoint.FromFloat(z));
    }
}
