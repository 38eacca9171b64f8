using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Service;
using Battle.View;
using Battle.View.Input.System;
using BenchmarkDotNet.Attributes;
using nLoom.Core.ObjectPools;

namespace Quarn.Bench.View;

/// <summary>A message the benchmark's own processor handles.</summary>
public sealed class TickMessage : BattleMessage<TickMessage>
{
    public int Value;
}

/// <summary>Adds each message's value up, the least a processor does.</summary>
public sealed class TickProcessor : MessageProcessor<TickMessage>
{
    public static long Sum;

    protected override void OnProcess(TickMessage message) => Sum += message.Value;
}

/// <summary>
/// One view frame that drains 1,000 queued messages: logic frame messages, which no processor takes and which only
/// go back to their pool, or messages of a processor registered for the benchmark. The messages come from the
/// battle's pools and go back to them, as the logic's do, so the frame should allocate nothing at all and take
/// well under 0.3 ms.
/// </summary>
[MemoryDiagnoser]
public class ViewPipelineBenchmarks
{
    private const int Messages = 1000;
    private ViewBench _view = null!;
    private ViewController _controller = null!;
    private IObjectPoolManager _pools = null!;

    [Params(false, true)]
    public bool WithProcessor;

    [GlobalSetup]
    public void Setup()
    {
        _view = ViewBench.Open("{}");
        _controller = _view.Controller;
        _pools = _view.Pools;
        _controller.Systems!.Input.MessageSystem.RegisterProcessor<TickProcessor>();
        // The first frames grow the pools and the queue to their working size.
        for (int i = 0; i < 4; i++)
        {
            Drain_1000_messages_in_one_view_frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _view.Dispose();

    [Benchmark]
    public void Drain_1000_messages_in_one_view_frame()
    {
        if (WithProcessor)
        {
            IObjectPool<TickMessage> ticks = _pools.GetObjectPool<TickMessage>();
            for (int i = 0; i < Messages; i++)
            {
                TickMessage message = ticks.Get();
                message.Value = i;
                _controller.EnqueueMessage(message);
            }
        }
        else
        {
            IObjectPool<LogicFrameMessage> frames = _pools.GetObjectPool<LogicFrameMessage>();
            for (int i = 0; i < Messages; i++)
            {
                _controller.EnqueueMessage(frames.Get());
            }
        }

        RunPipeline();
    }

    // The message pipeline of one view frame; the presentation groups are measured on their own.
    private void RunPipeline()
    {
        _controller.Systems!.Input.Execute();
        _controller.Systems.Input.Cleanup();
    }
}
