namespace Game;

/// <summary>The named points of the start-up's progress, as reported to the updater (0 to 1).</summary>
public static class GameStartupProgress
{
    /// <summary>The file manager is made (start-up).</summary>
    public const float FileSystemManagerInited = 0.1f;

    /// <summary>The resource and UI managers are made (start-up).</summary>
    public const float ResourceManagerInited = 0.2f;

    /// <summary>The script files are read ahead (the Lua manager's activation).</summary>
    public const float LuaFilePreloaded = 0.4f;

    /// <summary>The script client is initialised (the Lua manager's activation).</summary>
    public const float LuaClientInited = 0.6f;

    /// <summary>Reported by the scripts, when they choose to.</summary>
    public const float LuaGameAppInited = 0.8f;

    /// <summary>The scripts are started (the Lua manager's activation).</summary>
    public const float LoginClientActivated = 1.0f;
}
