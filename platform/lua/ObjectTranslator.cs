using System.Runtime.InteropServices;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The C# objects that Lua holds. A userdata carries only an index into this table; one reference-type object
/// has one userdata at a time (a weak cache in the registry hands the same userdata out again), so Lua tables
/// keyed by objects and raw equality work. The finalizer of the userdata releases the index.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private const long Magic = 0x4C75614F626A6563; // marks this layer's userdata among those of the C modules

    [StructLayout(LayoutKind.Sequential)]
    private struct Payload
    {
        public long Magic;
        public int Index;
        public int Reserved;
    }

    private readonly List<object?> _objects = new() { null };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;

    public int Count => _objects.Count - 1 - _free.Count;

    /// <summary>Creates the weak-valued cache (index → userdata) in the registry.</summary>
    public void Open(IntPtr L)
    {
        lua_newtable(L);
        lua_newtable(L);
        Native.LuaStrings.Push(L, "v");
        Native.LuaStrings.SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the object's userdata with the metatable held in the registry under <paramref name="metatableRef"/>.</summary>
    public void Push(IntPtr L, object o, int metatableRef)
    {
        bool cacheable = !o.GetType().IsValueType;
        if (cacheable && _indexOf.TryGetValue(o, out int existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, existing);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            NewUserdata(L, existing, metatableRef);
            return;
        }
        int index = Add(o);
        if (cacheable) _indexOf[o] = index;
        NewUserdata(L, index, metatableRef);
    }

    private void NewUserdata(IntPtr L, int index, int metatableRef)
    {
        var p = (Payload*)lua_newuserdata(L, (nuint)sizeof(Payload));
        p->Magic = Magic;
        p->Index = index;
        p->Reserved = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, index);
        lua_pop(L, 1);
    }

    private int Add(object o)
    {
        if (_free.Count > 0)
        {
            int i = _free.Pop();
            _objects[i] = o;
            return i;
        }
        _objects.Add(o);
        return _objects.Count - 1;
    }

    /// <summary>The index of this layer's userdata at <paramref name="idx"/>, or 0 for any other value.</summary>
    public static int IndexAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return 0;
        if (lua_objlen(L, idx) != (nuint)sizeof(Payload)) return 0;
        var p = (Payload*)lua_touserdata(L, idx);
        return p->Magic == Magic ? p->Index : 0;
    }

    public bool TryGet(IntPtr L, int idx, out object? o)
    {
        int index = IndexAt(L, idx);
        if (index == 0)
        {
            o = null;
            return false;
        }
        o = _objects[index];
        return true;
    }

    /// <summary>Called by the userdata's finalizer: frees the index unless a newer userdata took the object over.</summary>
    public void Collect(IntPtr L, int idx)
    {
        int index = IndexAt(L, idx);
        if (index == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_rawgeti(L, -1, index);
        bool replaced = lua_type(L, -1) == LUA_TUSERDATA && lua_rawequal(L, -1, idx) == 0;
        lua_pop(L, 2);
        if (replaced) return;
        object? o = _objects[index];
        if (o != null && !o.GetType().IsValueType) _indexOf.Remove(o);
        _objects[index] = null;
        _free.Push(index);
    }

    /// <summary>Two objects as Lua compares them: engine objects by the engine's equality (two destroyed ones are equal), others by Equals.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        bool deadA = a is EngineObject ea && ea == null;
        bool deadB = b is EngineObject eb && eb == null;
        // Both stand for nil in Lua; a live object equals only itself.
        if (deadA || deadB) return deadA && deadB;
        return a is EngineObject || b is EngineObject ? ReferenceEquals(a, b) : Equals(a, b);
    }
}
