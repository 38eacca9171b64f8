using nLoom.Core.Loggers;

namespace Game;

/// <summary>The shell's log tags; each is made once and shared by every line of its area.</summary>
public static class LogTagDef
{
    public static readonly LogTag Unknown = new("Unknown");
    public static readonly LogTag Game = new("Game");
    public static readonly LogTag UI = new("UI");
    public static readonly LogTag Network = new("Network");
    public static readonly LogTag Editor = new("Editor");
    public static readonly LogTag Battle = new("Battle");
    public static readonly LogTag Lua = new("Lua");
    public static readonly LogTag Resource = new("Resource");
    public static readonly LogTag FileSystem = new("FileSystem");
    public static readonly LogTag SpawnPools = new("SpawnPools");
}
