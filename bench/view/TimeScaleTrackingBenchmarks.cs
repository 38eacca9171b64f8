using Battle.View.Base;
using Battle.View.BattleState.System.TimeScale;
using Battle.View.Constants;
using BenchmarkDotNet.Attributes;
using RunaEngine;

namespace Quarn.Bench.View;

/// <summary>
/// The per-frame tracking of the seven time-scale controllers over the hierarchies of 200 units, about 3,000
/// nodes: each unit has a container with a 9-node model under "Things", a 2-node decoration, a 1-node buff
/// effect, a 1-node skill effect and a display under the HUD root; every 20th unit also a 2-node sequence
/// object under "Dorvis". Nothing joins or leaves: the steady state of a battle between spawns. Goals: under
/// 0.3 ms per frame and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class TimeScaleTrackingBenchmarks
{
    private const int Units = 200;

    private ViewBench _view = null!;
    private TimeScaleController[] _controllers = null!;

    /// <summary>The nodes below the seven roots, the roots not counted.</summary>
    public int NodeCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _view = ViewBench.Open("{}");
        Transform things = GameObjectRoots.GetRoot(ViewConst.ThingsRootName).Transform;
        Transform decorations = GameObjectRoots.GetRoot(ViewConst.DecorationRootName).Transform;
        Transform buffs = GameObjectRoots.GetRoot(ViewConst.BuffsRootName).Transform;
        Transform skills = GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform;
        Transform dorvis = GameObjectRoots.GetRoot("Dorvis").Transform;
        Transform hud = _view.Controller.GetBattleContext().HUDRoot!.Transform;
        for (int i = 0; i < Units; i++)
        {
            Transform container = Node("Monster(" + i + ")", things);
            Chain("model", container, 9);
            Chain("ring", decorations, 2);
            Chain("buff", buffs, 1);
            Chain("hit", skills, 1);
            Chain("hp", hud, 1);
            if (i % 20 == 0)
            {
                Chain("sequence", dorvis, 2);
            }
        }

        _controllers = new[] { things, skills, buffs, GameObjectRoots.GetRoot("Objects").Transform, dorvis, decorations, hud }
            .Select(root => root.GetComponent<TimeScaleController>()!).ToArray();
        // The first pass takes every node in; the measured ones find nothing new.
        Frame();
        NodeCount = _controllers.Sum(c => c.TrackedCount - 1);
        if (NodeCount < 2900)
        {
            throw new InvalidOperationException("the scene holds " + NodeCount + " nodes");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _view.Dispose();

    [Benchmark]
    public void Frame()
    {
        foreach (TimeScaleController controller in _controllers)
        {
            controller.TrackHierarchy();
        }
    }

    private static Transform Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    // A node with children below it, in two levels, as models and effects are built.
    private static void Chain(string name, Transform parent, int nodes)
    {
        Transform top = Node(name, parent);
        Transform level = top;
        for (int i = 1; i < nodes; i++)
        {
            Transform child = Node(name + i, i % 3 == 0 ? top : level);
            level = child;
        }
    }
}
