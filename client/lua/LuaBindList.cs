using Game.Base.LuaBridge;
using Game.Base.Types;
using Game.Lua.Events;
using Game.Lua.Extensions;
using nLoom.Core.Events;
using RunaEngine;

namespace Game.Lua;

/// <summary>
/// The classes bound to Lua: nothing else of the program is reachable from a script. The start-up completes the
/// list with the shell's other services as they are built.
/// </summary>
public static class LuaBindList
{
    public static readonly Type[] Types =
    [
        typeof(LuaManager),
        typeof(LuaBridge),
        typeof(LuaInstanceBridge),
        typeof(TypeUtils),
        typeof(RunaEvent_Int),
        typeof(RunaEvent_Int_Int),
        typeof(RunaEvent_Int_Int_Int),
        typeof(RunaEvent_String),
        typeof(RunaEvent_String_String),
        typeof(RunaEvent_String_String_String),
        typeof(RunaEvent_Int_String),
        typeof(EventDispatcher),
        typeof(GameObject),
        typeof(Transform),
        typeof(Animation),
    ];

    public static readonly Type[] Extensions =
    [
        typeof(AnimationExtension),
        typeof(AudioPlayerExtension),
        typeof(EventDispatcherExtension),
    ];

    /// <summary>Makes these the binding layer's lists.</summary>
    public static void Install()
    {
        Platform.Lua.LuaSettings.BoundTypes = Types;
        Platform.Lua.LuaSettings.ExtensionTypes = Extensions;
    }
}
