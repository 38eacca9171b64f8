using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace RunaEngine;

/// <summary>An engine call was made off the main thread (checked in debug builds).</summary>
public sealed class EngineThreadException(string message) : InvalidOperationException(message);

/// <summary>
/// The engine's state belongs to the thread that initialised it. Entry points of the object, time, path and
/// random APIs check that in debug builds; the log and the real-time clock may be used from any thread.
/// </summary>
internal static class MainThread
{
    private static int s_id;

    public static void Set() => s_id = Environment.CurrentManagedThreadId;

    public static void Clear() => s_id = 0;

    public static bool IsCurrent => s_id == 0 || s_id == Environment.CurrentManagedThreadId;

    [Conditional("DEBUG")]
    public static void Check([CallerMemberName] string member = "")
    {
        if (s_id != 0 && s_id != Environment.CurrentManagedThreadId)
            throw new EngineThreadException($"'{member}' is an engine call and can only be made on the main thread (the thread that initialised the engine)");
    }
}
