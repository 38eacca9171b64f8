using System.Collections;
using RunaEngine;

namespace Platform.Lua;

/// <summary>How the script-side wait functions start and stop their waiting tasks.</summary>
public abstract class LuaCoroutineAdapter
{
    public abstract int StartCoroutine(IEnumerator enumerator);

    public abstract void StopCoroutine(int handle);
}

/// <summary>The adapter used when none is configured: runs the tasks as routines of one behaviour. Handles are 1, 2, 3 … and never reused.</summary>
public class LuaCoroutineAdapter_Default : LuaCoroutineAdapter
{
    private readonly ScriptBehaviour _mb;
    private readonly Dictionary<int, Routine?> _coroutines = new();
    private int _index;

    public LuaCoroutineAdapter_Default(ScriptBehaviour behaviour)
    {
        _mb = behaviour;
    }

    public override int StartCoroutine(IEnumerator enumerator)
    {
        int handle = ++_index;
        _coroutines[handle] = _mb.StartRoutine(enumerator);
        return handle;
    }

    /// <summary>Stops the routine of a handle this adapter gave; the record stays, and other handles change nothing.</summary>
    public override void StopCoroutine(int handle)
    {
        if (_coroutines.TryGetValue(handle, out Routine? routine)) _mb.StopRoutine(routine);
    }
}

/// <summary>The binding layer's settings.</summary>
public static class LuaSettings
{
    private static volatile LuaCoroutineAdapter? _adapter;

    /// <summary>The adapter the wait functions use; null: a default adapter over the client behaviour.</summary>
    public static LuaCoroutineAdapter? CoroutineAdapter
    {
        get => _adapter;
        set => _adapter = value;
    }

    /// <summary>The classes bound in every client's state.</summary>
    public static IReadOnlyList<Type> BoundTypes { get; set; } = [];

    /// <summary>Static classes whose extension methods are bound as methods of their targets.</summary>
    public static IReadOnlyList<Type> ExtensionTypes { get; set; } = [];

    /// <summary>Members of the bound classes left out or guarded in every client's state.</summary>
    public static Binding.LuaMemberRules MemberRules { get; set; } = Binding.LuaMemberRules.None;

    /// <summary>Whether the JSON modules ("cjson", "cjson.safe") are opened in the client's state.</summary>
    public static bool OpenJson { get; set; } = true;

    /// <summary>Whether the socket modules ("socket.core", "mime.core") are opened in the client's state.</summary>
    public static bool OpenSocket { get; set; } = true;

    /// <summary>Lua instructions one call from C# into the client's state may run (0: no limit).</summary>
    public static long InstructionLimit { get; set; } = LuaLimits.DefaultInstructionLimit;

    /// <summary>Bytes the client's state may hold (0: no limit).</summary>
    public static long MemoryLimit { get; set; } = LuaLimits.DefaultMemoryLimit;

    /// <summary>Time one call from C# into the client's state may wait in the socket module (zero: no limit).</summary>
    public static TimeSpan SocketWaitLimit { get; set; } = LuaLimits.DefaultSocketWaitLimit;

    /// <summary>Whether the pattern module ("lpeg") is opened in the client's state.</summary>
    public static bool OpenLpeg { get; set; } = true;
}
