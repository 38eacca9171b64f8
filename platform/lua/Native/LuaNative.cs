/*
 * Binds the LuaJIT C API for the rest of the program and loads the library on first need. The
 * static constructor installs Resolve for the assembly's imports; a call into the library then
 * goes through Resolve to Handle, and Open loads it under a lock and keeps the handle. Imports
 * with SuppressGCTransition skip the runtime's usual switch around a native call, so that mark
 * belongs only on short functions that cannot call back into C#. LuaDebug is the record that
 * lua_getstack and lua_getinfo fill.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Lua.Native;

/// <summary>
/// The C API of the system's LuaJIT 2.1 (the Lua 5.1 API). The library is opened with RTLD_GLOBAL, because the
/// Debian C modules (cjson, lpeg, socket.core, mime.core) are built without a link to a Lua library and take the
/// API's symbols from the process's global scope.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// A key that Resolve compares with, not a file name; the names actually opened are in Sonames.
    /// </summary>
    internal const string Lib = "luajit";

    /// <summary>
    /// Pseudo-indices, which name no stack slot. This one is the nearest to zero, so LuaStrings
    /// treats a negative index above it as relative to the top.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Passed as nresults to keep all results of a call.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Reported for an index that holds no value at all, as opposed to one that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// What luaL_ref returns for nil. LUA_NOREF differs from every valid reference, and luaL_unref
    /// ignores both.
    /// </summary>
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    /// <summary>
    /// The flag values are those of Linux.
    /// </summary>
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    // Sonames tried in order: Debian's runtime package ships only the versioned one.
    private static readonly string[] Sonames = ["libluajit-5.1.so.2", "libluajit-5.1.so"];

    /// <summary>
    /// Zero until Open succeeds, then kept unchanged for the life of the process.
    /// </summary>
    private static IntPtr _handle;
    /// <summary>
    /// Set when no name could be opened; Handle puts it in its exception.
    /// </summary>
    private static string? _loadError;

    /// <summary>
    /// Upvalues lie just below the globals index: the first is -10003.
    /// </summary>
    public static int UpValueIndex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Runs before the first use of a static member, so the resolver is in place before any import
    /// here is bound. An assembly accepts only one resolver; a second registration throws.
    /// </summary>
    static LuaNative() => NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    /// <summary>The opened library; raises a clear error when LuaJIT is not installed.</summary>
    public static IntPtr Handle
    {
        get
        {
            // A check without the lock, so that later reads are cheap; Open checks again inside
            // it. After a failure the handle is still zero, so the next read tries to load again.
            if (_handle == IntPtr.Zero) Open();
            if (_handle == IntPtr.Zero) throw new DllNotFoundException(_loadError);
            return _handle;
        }
    }

    /// <summary>The address of an exported C function of the library (the luaopen_* entry points).</summary>
    public static IntPtr Export(string name) => NativeLibrary.GetExport(Handle, name);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands the name back to the runtime's normal search. The "libc" imports depend on
        // it, among them dlopen, which must be bound before LuaJIT can be opened.
        if (name != Lib) return IntPtr.Zero;
        return Handle;
    }

    private static void Open()
    {
        lock (Sonames)
        {
            // Another thread may have opened the library while this one waited for the lock.
            if (_handle != IntPtr.Zero) return;
            foreach (string soname in Sonames)
            {
                // Called directly because NativeLibrary.Load offers no way to ask for global
                // scope.
                IntPtr h = dlopen(soname, RTLD_NOW | RTLD_GLOBAL);
                if (h != IntPtr.Zero)
                {
                    _handle = h;
                    return;
                }
            }
            _loadError = "LuaJIT 2.1 is not installed (libluajit-5.1.so.2 was not found): run scripts/setup.sh";
        }
    }

    [DllImport("libc", EntryPoint = "dlopen", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr dlopen(string file, int mode);

    // ---- state ----
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Runs the remaining finalizers, which may call into C#, so it must keep the normal
    /// transition.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gc(IntPtr L, int what, int data);

    // ---- stack (none of these allocate or run Lua code) ----
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Also grows the stack, filling new slots with nil. A negative index counts from the top,
    /// which lua_pop builds on.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. It may reallocate the stack, so unlike its neighbours
    /// it keeps the normal transition.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is not convertible, so check lua_type first where 0 is a valid
    /// number.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>
    /// The length in bytes for a string; the __len metamethod is not used.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);

    // ---- these may allocate (and so run a collection with finalizers that call back into C#) ----
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>
    /// Lua copies the bytes, so the buffer may be reused or unpinned as soon as this returns.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and makes them the closure's upvalues.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_gettable(IntPtr L, int idx);
    /// <summary>
    /// The key must end with a zero byte. The lookup can run an __index metamethod.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Unprotected: an error leaves through the nearest enclosing lua_pcall instead of returning
    /// here.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_call(IntPtr L, int nargs, int nresults);
    /// <summary>
    /// Pops the function and its arguments in either case. Anything but LUA_OK leaves a single
    /// error value in place of the results.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Pops a key and pushes the next key and its value, or returns 0 and pushes nothing at the
    /// end. Converting a number key in place with lua_tolstring would confuse the traversal.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Pops the value and stores it in table t under the returned number, until luaL_unref frees
    /// that number.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// The mode limits what is accepted: "t" text, "b" bytecode, null both.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>
    /// Returns 0 and pushes nothing when the object has no such metafield.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_callmeta(IntPtr L, int obj, byte* e);

    // ---- hooks, debug information and the allocator (none of these allocate) ----
    public const int LUA_MASKCALL = 1;
    public const int LUA_MASKRET = 2;
    public const int LUA_MASKLINE = 4;
    /// <summary>
    /// The masks combine with |. The count argument of lua_sethook matters only with this one, and
    /// a mask of 0 removes the hook.
    /// </summary>
    public const int LUA_MASKCOUNT = 8;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRMEM = 4;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes; LUA_GCCOUNTB gives the rest, so the bytes in use are LUA_GCCOUNT * 1024 +
    /// LUA_GCCOUNTB.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    /// <summary>
    /// Level 0 is the running function. Returns 0 when the level is deeper than the stack, and the
    /// record must then not be used.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    /// <summary>
    /// Fills only the fields that the letters in what select, so the others keep whatever they
    /// held.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);
    /// <summary>
    /// The new allocator must be able to resize and free blocks that the old one handed out.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    /// <summary>
    /// Popping 1 sets the top to index -2, the slot below the current top.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
}

/// <summary>The API's activation record (lua_Debug of the 5.1 API, LUA_IDSIZE 60).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    /// <summary>
    /// The library writes through a pointer to this struct, so the order, types and sizes of the
    /// fields must match the C declaration.
    /// </summary>
    public int Event;
    /// <summary>
    /// Points into memory that Lua owns, and is null when no name is known; use Text to get a
    /// managed copy.
    /// </summary>
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    /// <summary>
    /// Is -1 when no line information is available.
    /// </summary>
    public int CurrentLine;
    public int Nups;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSrc[60];
    /// <summary>
    /// Written by lua_getstack and read by lua_getinfo to find the call. It must stay, or the
    /// library would write past the end of the struct.
    /// </summary>
    private int _activeFunction;

    /// <summary>The short source name ("Main.lua", "[string \"chunk\"]").</summary>
    public string ShortSource()
    {
        // Reads up to the zero byte. IndexOf gives -1 when there is none, and then all 60 bytes
        // are used, so the read stays inside the buffer.
        fixed (byte* p = ShortSrc) return System.Text.Encoding.UTF8.GetString(p, new ReadOnlySpan<byte>(p, 60).IndexOf((byte)0) is int n and >= 0 ? n : 60);
    }

    /// <summary>The short source name and a line of it ("Main.lua:12"), for messages and reports.</summary>
    public string At(int line) => ShortSource() + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string? Text(byte* p) => p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p);
}
