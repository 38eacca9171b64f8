using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Common.Events;
using BenchmarkDotNet.Attributes;
using nLoom.Core.ObjectPools;
using Quarn.Battle.Logic;

namespace Quarn.Bench.Logic;

/// <summary>
/// One logic frame as the host drives it (poll, frame, drain and return the frame message): with every group
/// wired and no entity, and with 200 things touched and one pooled event sent by a test system per frame.
/// </summary>
[MemoryDiagnoser]
public class LogicFrameBenchmarks
{
    private LogicController _empty = null!;
    private LogicController _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = NewBattle();
        _busy = NewBattle();
        var feature = new Feature();
        feature.Add(new TouchThingsSystem(_busy.Contexts, 200));
        _busy.Systems!.Add(feature);
        feature.Initialize();

        // Warm the pools so that the measured frames run in steady state.
        for (int i = 0; i < 16; i++)
        {
            Frame(_empty);
            Frame(_busy);
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Frame(_empty);

    [Benchmark]
    public void FrameWith200Things() => Frame(_busy);

    private static void Frame(LogicController controller)
    {
        controller.Poll();
        controller.EnterFrame();
        IObjectPoolManager pools = controller.ObjectPoolManager();
        while (controller.TryDequeueMessage(out IBattleMessage? message))
        {
            pools.TryReturn(message!);
        }
    }

    private static LogicController NewBattle() => BenchBattles.Create(new LevelData());

    private sealed class TickEvent : IEventContext
    {
        public int Frame;
    }

    /// <summary>Flips a flag on each of its things every frame and sends one pooled event.</summary>
    private sealed class TouchThingsSystem : LogicExecuteSystem
    {
        private readonly LogicThingEntity[] _things;

        public TouchThingsSystem(LogicContexts contexts, int count)
            : base(contexts)
        {
            _things = new LogicThingEntity[count];
            for (int i = 0; i < count; i++)
            {
                _things[i] = contexts.logicThing.CreateEntity();
                _things[i].AddId(contexts.GetIndependentId());
            }
        }

        public override void Execute()
        {
            for (int i = 0; i < _things.Length; i++)
            {
                _things[i].isActivated = !_things[i].isActivated;
            }

            TickEvent tick = ObjectPool<TickEvent>().Get();
            tick.Frame = Contexts.GetFrameCounter().FrameIndex;
            SendEvent(tick);
        }
    }
}
