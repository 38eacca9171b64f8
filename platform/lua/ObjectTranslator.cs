using System.Runtime.InteropServices;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The C# objects that Lua holds. A userdata carries only an index into this table; one reference-type object
/// has one userdata at a time (a weak cache in the registry hands the same userdata out again), so Lua tables
/// keyed by objects and raw equality work. The finalizer of the userdata releases the index.
/// Each held object is charged to the state's memory count while Lua holds it (<see cref="HostBytes"/>): the
/// allocator sees only the userdata, so a script could otherwise make the process hold C# memory far past the
/// state's memory limit (a list made with a huge capacity, arrays).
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

    /// <summary>What a held object is charged besides its contents: the table's slot, the cache's entry and a small object.</summary>
    internal const long BytesPerObject = 64;

    private readonly List<object?> _objects = new() { null };
    // What each index is charged now.
    private readonly List<long> _charges = new() { 0 };
    private readonly Action<long>? _charge;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;

    /// <param name="charge">Adds the bytes given (less when negative) to the state's memory count; null without a memory limit.</param>
    public ObjectTranslator(Action<long>? charge = null)
    {
        _charge = charge;
    }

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
        Recharge(index);
        NewUserdata(L, index, metatableRef);
    }

    /// <summary>
    /// Charges the object of this layer's userdata at <paramref name="idx"/> again, when its contents may have
    /// grown (after a call on it: a list's Add, a capacity set, a pack into a pb buffer).
    /// </summary>
    public void Recharge(IntPtr L, int idx)
    {
        if (_charge == null) return;
        int index = IndexAt(L, idx);
        if (index != 0 && _objects[index] is System.Collections.ICollection or Modules.WireWriter) Recharge(index);
    }

    private void Recharge(int index)
    {
        if (_charge == null) return;
        long bytes = HostBytes(_objects[index]);
        long delta = bytes - _charges[index];
        _charges[index] = bytes;
        if (delta != 0) _charge(delta);
    }

    /// <summary>
    /// An estimate of what the object makes the process hold: <see cref="BytesPerObject"/>, and for an array or
    /// a collection its slots (a list's capacity, not only its count; 8 bytes a reference, a value's size for
    /// primitives, 16 bytes for other values; a collection without a capacity 2 slots an entry), for a pb buffer
    /// the bytes it has taken. A slot that may hold a string counts the largest string made from Lua that is not
    /// charged on its own; the larger ones are charged as they are made (see HostHoldings).
    /// </summary>
    internal static long HostBytes(object? o)
    {
        switch (o)
        {
            case Array a:
                return BytesPerObject + a.LongLength * SlotBytes(a.GetType().GetElementType()!);
            case System.Collections.ICollection c:
            {
                Type t = c.GetType();
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                    return BytesPerObject + ListSlots.Get(t)(c);
                return BytesPerObject + c.Count * EntryBytes.GetOrAdd(t, static t =>
                    2L * IntPtr.Size + (t.IsGenericType ? t.GetGenericArguments().Sum(Unheld) : Unheld(typeof(object))));
            }
            case Modules.WireWriter w:
                return BytesPerObject + w.Capacity;
            default:
                return BytesPerObject;
        }
    }

    // What an entry of a collection other than a list takes, by the collection's type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, long> EntryBytes = new();

    // What a slot of this type may keep that no charge covers: a C# string made from a Lua string too short to be
    // held on its own (HostHoldings.HeldFrom). Counted with the slot, so that a collection filled with short
    // strings counts what they take.
    private static long Unheld(Type element) => element.IsAssignableFrom(typeof(string)) ? HostHoldings.MostUnheld : 0;

    private static long SlotBytes(Type element)
    {
        if (!element.IsValueType) return IntPtr.Size + Unheld(element);
        if (element.IsEnum) element = Enum.GetUnderlyingType(element);
        return element.IsPrimitive ? Type.GetTypeCode(element) switch
        {
            TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => 1,
            TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
            TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
            _ => 8,
        } : 16;
    }

    // What a list's slots take (its capacity times a slot's size), read through a typed reader made once per
    // list type: the charge is taken again after every call on a list, so it must not box or reflect.
    private static class ListSlots
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, long>> Readers = new();

        public static Func<object, long> Get(Type listType) => Readers.GetOrAdd(listType, static t =>
            typeof(ListSlots).GetMethod(nameof(Read), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, long>>());

        private static long Read<T>(object list) => ((List<T>)list).Capacity * Slot<T>.Bytes;

        private static class Slot<T>
        {
            public static readonly long Bytes = SlotBytes(typeof(T));
        }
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
        _charges.Add(0);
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
        if (_charges[index] != 0)
        {
            _charge?.Invoke(-_charges[index]);
            _charges[index] = 0;
        }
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
