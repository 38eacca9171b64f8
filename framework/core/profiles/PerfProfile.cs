using System.Collections.Concurrent;
using System.Diagnostics;
using nLoom.Core.Loggers;

#pragma warning disable RS0030 // profiling measures wall time for its report; its figures never reach a battle

namespace nLoom.Core.Profiles;

/// <summary>Times named sections of work and logs each section's duration at Info when it ends.</summary>
public static class PerfProfile
{
    public sealed class ProfileData
    {
        public string Tag { get; set; } = string.Empty;

        public Stopwatch Stopwatch { get; } = new();
    }

    public static readonly ConcurrentDictionary<int, ProfileData> ProfileDataDict = new();
    public static readonly object LockObject = new();
    public static readonly LogTag LogTag = new("PerfProfile");

    private static int _index;

    /// <summary>A new section id: 1, 2, 3, … for the whole process.</summary>
    public static void Start(out int id)
    {
        lock (LockObject)
        {
            id = ++_index;
        }
    }

    /// <summary>Starts timing <paramref name="tag"/> under <paramref name="id"/>, replacing a section stored there.</summary>
    public static void Pin(string tag, int id)
    {
        var data = new ProfileData { Tag = tag };
        data.Stopwatch.Start();
        ProfileDataDict[id] = data;
    }

    /// <summary>A new section timing <paramref name="tag"/>: <see cref="Start"/> and <see cref="Pin"/> in one, the id for <see cref="Unpin"/>.</summary>
    public static int Open(string tag)
    {
        Start(out int id);
        Pin(tag, id);
        return id;
    }

    public static void Unpin(int id)
    {
        if (!ProfileDataDict.TryRemove(id, out ProfileData? data))
        {
            return;
        }

        data.Stopwatch.Stop();
        Logger.Info(LogTag, "{0}: {1:n}ms", data.Tag, data.Stopwatch.Elapsed.TotalMilliseconds);
    }
}
