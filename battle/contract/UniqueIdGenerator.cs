namespace Battle.Com;

/// <summary>One process-wide counter shared by all battles; the first id handed out is 1. Never reset.</summary>
public static class UniqueIdGenerator
{
    private static ulong _id;

    /// <summary>Increments the counter atomically and returns the new value.</summary>
    public static ulong Id => Interlocked.Increment(ref _id);
}
