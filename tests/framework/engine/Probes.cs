using RunaEngine;

namespace nLoom.Engine.Tests;

/// <summary>Runs the given action from its per-frame hook; made before the objects under test, so it runs first in each frame.</summary>
public sealed class Driver : ScriptBehaviour
{
    public Action<int>? Frame;

    protected override void OnFrame() => Frame?.Invoke(Time.FrameCount);

    public static Driver Make(Action<int> frame)
    {
        Driver driver = new GameObject("driver").AddComponent<Driver>();
        driver.Frame = frame;
        return driver;
    }
}

/// <summary>Writes the engine log's exceptions as "frame:!E" and its errors as "frame:!e" into a trace.</summary>
public static class LogTrace
{
    public static void Into(List<string> trace) => EngineLog.MessageReceived += (_, _, type) =>
    {
        if (type == EngineLogType.Exception) trace.Add($"{Time.FrameCount}:!E");
        else if (type == EngineLogType.Error) trace.Add($"{Time.FrameCount}:!e");
    };
}
