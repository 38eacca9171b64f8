using Platform.Lua;

namespace Game.Base.Console;

/// <summary>
/// The console's calls into the running scripts: the script client's main Lua state and the methods of the
/// scripts' facade table. A missing function raises a <see cref="LuaException"/>, as a failing one does.
/// </summary>
internal static class ConsoleScripts
{
    public const string FacadePath = "qv.facade";

    /// <summary>The script client's main state; null while the scripts are not running.</summary>
    public static LuaState? State
    {
        get
        {
            LuaClient? client = LuaClient.Instance;
            LuaState? state = client != null ? client.LuaState : null;
            return state is { IsClosed: false } ? state : null;
        }
    }

    /// <summary>The table "qv.facade".</summary>
    public static LuaTable Facade(LuaState state)
    {
        // Walked one table at a time through the table's own lookup: the state's global lookup of a dotted name
        // loses its place on the Lua stack after the first step.
        using LuaTable? root = state.GetTable("qv");
        return root?["facade"] as LuaTable ?? throw new LuaException("\"" + FacadePath + "\" is not a table.");
    }

    /// <summary>Calls <c>owner:name(args)</c> and gives its first result (null when there is none).</summary>
    public static object? CallMethod(LuaTable owner, string name, params object?[] args)
    {
        using LuaFunction function = owner.GetLuaFunction(name) ?? throw new LuaException("No script function \"" + name + "\".");
        object?[] results = function.CallAll([owner, .. args]);
        // Only the first result is kept; references among the others are released at once.
        for (int i = 1; i < results.Length; i++) (results[i] as LuaRef)?.Dispose();
        return results.Length > 0 ? results[0] : null;
    }
}
