using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests;

/// <summary>Frame pumping for tests whose work happens on real sockets and worker threads.</summary>
internal static class Frames
{
    /// <summary>Steps frames until the condition holds, giving the workers real time between frames; false after <paramref name="seconds"/>.</summary>
    public static bool WaitFor(this EngineTestHost host, Func<bool> condition, double seconds)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public static void Run(this EngineTestHost host, double seconds) => host.WaitFor(() => false, seconds);
}
