namespace Battle.Logic.Base.AI.core;

/// <summary>What a node gives when it runs. The values are plain 32-bit integers and are kept as they stand.</summary>
public enum BtStatus
{
    /// <summary>Never given by a node.</summary>
    Invalid = 0,
    SUCCESS = 1,
    FAILURE = 2,
    RUNNING = 3,
    ERROR = 4,
}

/// <summary>The runtime's version and the four node categories.</summary>
public static class Constants
{
    public const string VERSION = "0.2.2";

    public const string COMPOSITE = "composite";
    public const string DECORATOR = "decorator";
    public const string ACTION = "action";
    public const string CONDITION = "condition";
}
