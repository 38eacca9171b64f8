using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ThreadTests
{
    private static Exception? OnWorker(Action call)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

#if DEBUG
    public static TheoryData<string> EngineCalls() =>
    [
        "new object", "set active", "add component", "get component", "find", "position", "start routine", "destroy",
        "frame count", "delta", "time scale", "data path", "persistent path", "random", "layer name", "frame",
        "inject pointer", "inject key", "inject text", "inject touches", "event handler",
    ];

    [Theory]
    [MemberData(nameof(EngineCalls))]
    public void An_engine_call_off_the_main_thread_throws_in_debug_builds(string call)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Runner runner = Runner.Make();
        GameObject go = runner.GameObject;
        Action action = call switch
        {
            "new object" => () => new GameObject("x"),
            "set active" => () => go.SetActive(false),
            "add component" => () => go.AddComponent<Traced>(),
            "get component" => () => go.GetComponent<Runner>(),
            "find" => () => GameObject.Find("runner"),
            "position" => () => go.Transform.Position = Vector3.One,
            "start routine" => () => runner.Run(Enumerable.Empty<object>().GetEnumerator()),
            "destroy" => () => EngineObject.Destroy(go),
            "frame count" => () => _ = Time.FrameCount,
            "delta" => () => _ = Time.DeltaTime,
            "time scale" => () => Time.TimeScale = 2,
            "data path" => () => _ = Application.DataPath,
            "persistent path" => () => _ = Application.PersistentDataPath,
            "random" => () => _ = EngineRandom.Value,
            "layer name" => () => Layers.NameToLayer("UI"),
            "inject pointer" => () => host.Pointer.Down(1, 1),
            "inject key" => () => host.Keys.Press(KeyCode.Escape),
            "inject text" => () => host.Type("a"),
            "inject touches" => () => host.Touches(new Touch()),
            "event handler" => () => EventSystems.EventExecutor.GetEventHandler<EventSystems.IPointerClickHandler>(go),
            _ => () => Engine.Frame(),
        };

        Exception? e = OnWorker(action);

        var thread = Assert.IsType<EngineThreadException>(e);
        Assert.Contains("main thread", thread.Message);
        Assert.True(go != null && go.ActiveSelf, "the refused call changed nothing");
    }
#endif

    [Fact]
    public void The_log_and_the_real_time_clock_work_from_any_thread()
    {
        using EngineTestHost host = EngineTestHost.Start();
        int main = Environment.CurrentManagedThreadId;
        int notifiedOn = main;
        string message = "";
        EngineLog.MessageReceived += (m, _, _) =>
        {
            message = m;
            notifiedOn = Environment.CurrentManagedThreadId;
        };
        float real = -1;

        Exception? e = OnWorker(() =>
        {
            EngineLog.Warning("from a worker");
            real = Time.RealTimeSinceStartup;
        });

        Assert.Null(e);
        Assert.Equal("from a worker", message);
        Assert.NotEqual(main, notifiedOn);
        Assert.True(real >= 0);
    }
}
