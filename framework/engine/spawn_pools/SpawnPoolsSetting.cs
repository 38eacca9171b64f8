using RunaEngine;

namespace nLoom.Core.SpawnPools;

/// <summary>How a set of spawn pools keeps, hides and collects its instances.</summary>
public class SpawnPoolsSetting
{
    /// <summary>How waiting instances are hidden.</summary>
    public enum PoolObjectHiddenType
    {
        /// <summary>Waiting instances are deactivated.</summary>
        Deactive = 0,

        /// <summary>Waiting instances stay active and are only moved under their pool's object, far away.</summary>
        Position = 1,
    }

    public const int DefaultCapacity = 40;
    public const int DefaultLifeTime = 9000;
    public const int DefaultGCInterval = 600;
    public const int DefaultAsyncUploadCount = int.MaxValue;

    /// <summary>The tag the spawn pools log under.</summary>
    public const string LogTag = "SpawnPools";

    public static readonly Vector3 DefaultRootPosition = new(-1000, -1000, -1000);

    /// <summary>A shared settings object holding every default.</summary>
    public static SpawnPoolsSetting Default { get; } = new();

    /// <summary>How many pools keep their waiting instances in a collection pass (the most spawned ones).</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>Frames without a spawn after which a pool times out.</summary>
    public int LifeTime { get; set; } = DefaultLifeTime;

    /// <summary><see cref="SpawnPools.Update"/> calls between collection passes.</summary>
    public int GCInterval { get; set; } = DefaultGCInterval;

    /// <summary>How many asynchronous spawns may run at once (the capacity of the pools' coroutine pool).</summary>
    public int AsyncUploadCount { get; set; } = DefaultAsyncUploadCount;

    /// <summary>The world position of the pools' parent object.</summary>
    public Vector3 RootPosition { get; set; } = DefaultRootPosition;

    public PoolObjectHiddenType HiddenType { get; set; } = PoolObjectHiddenType.Deactive;
}
