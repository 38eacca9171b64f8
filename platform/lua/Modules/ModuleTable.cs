using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua.Modules;

/// <summary>Builds a module table of C# functions and leaves it in package.loaded, so require finds it.</summary>
internal readonly struct ModuleTable
{
    private readonly LuaState _s;
    private readonly int _table;

    private ModuleTable(LuaState s, int table)
    {
        _s = s;
        _table = table;
    }

    public static ModuleTable Begin(LuaState s)
    {
        lua_newtable(s.L);
        return new ModuleTable(s, lua_gettop(s.L));
    }

    public ModuleTable Function(string name, Func<LuaState, IntPtr, int, int> fn)
    {
        _s.PushFunction(fn);
        LuaStrings.RawSetField(_s.L, _table, name);
        return this;
    }

    /// <summary>Stores the table as package.loaded[name] and pops it.</summary>
    public void End(string name)
    {
        IntPtr L = _s.L;
        LuaStrings.GetField(L, LUA_GLOBALSINDEX, "package");
        LuaStrings.RawGetField(L, -1, "loaded");
        lua_pushvalue(L, _table);
        LuaStrings.RawSetField(L, -2, name);
        lua_settop(L, _table - 1);
    }
}
