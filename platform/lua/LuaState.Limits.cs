using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Lua.Native;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>The defaults of what one call from C# and one state may use.</summary>
public static class LuaLimits
{
    /// <summary>Lua instructions one call from C# may run (its nested calls included): a few seconds of the interpreter.</summary>
    public const long DefaultInstructionLimit = 1_000_000_000;

    /// <summary>Bytes one state may hold, garbage not yet collected included (1 GiB).</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>
    /// Time one call from C# may wait in the socket module, all its waits together (the window waits no longer):
    /// the remote debugger's start waits 10 s for a debugger.
    /// </summary>
    public static readonly TimeSpan DefaultSocketWaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>Instructions between two looks of the count hook at the budget.</summary>
    internal const int HookInterval = 10_000;
}

public sealed unsafe partial class LuaState
{
    // The state whose code the running thread executes: the count hook is one C function for every state.
    [ThreadStatic] private static LuaState? t_running;

    private long _instructionLimit;
    private long _instructionsLeft;
    // Seconds of socket waits one call from C# may spend (0: no limit), and what the current one has left.
    private double _waitLimit;
    private double _waitLeft;
    private int _hookInterval;
    // The debug library's C hook: it calls the Lua function that raises the stop (a C# hook cannot raise a Lua
    // error, since the error would unwind through C# frames).
    private IntPtr _stopHook;
    private string? _stopMessage;
    private AllocState* _alloc;
    private int _depth;
    private LuaProfiler? _profiler;
    // The C# memory made for the scripts that outlives their calls and handles (strings, textures); null without
    // a memory limit.
    private HostHoldings? _holdings;

    /// <summary>
    /// The allocator's bookkeeping, in native memory so the allocator reads it without a handle. Allocations may
    /// be refused only while Lua code runs from C# (<see cref="MayRefuse"/>): one refused inside a C# function
    /// would raise the memory error through that function's frames.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct AllocState
    {
        public IntPtr Original;
        public IntPtr OriginalUd;
        public long Used;
        public long Limit;
        // What the state held when it was last collected to make room, in the current outermost call from C#.
        public long CollectedAt;
        // A weak handle to the state, for the allocator's collection of what the state's scripts made C# hold.
        public IntPtr Owner;
        // The state's main thread, whose count hook the allocator sets to have Lua's garbage collected.
        public IntPtr Main;
        // The least the state held since the last collection the allocator asked for: near what it keeps alive,
        // since Lua's own collections lower it too (see CollectionPoint).
        public long Low;
        // Set when the allocator has asked for that collection, until the count hook has made it.
        public int CollectWanted;
        public int MayRefuse;
        public int Refused;
    }

    /// <summary>The allocator's "may refuse" switch, which C# functions called from Lua turn off; null without a memory limit.</summary>
    internal int* AllocatorGate => _alloc == null ? null : &_alloc->MayRefuse;

    /// <summary>Bytes the state holds now (its allocator's count), or 0 without a memory limit.</summary>
    public long MemoryUsed => _alloc == null ? 0 : _alloc->Used;

    /// <summary>
    /// The time one call from C# may wait in the socket module (<see cref="LuaStateOptions.SocketWaitLimit"/>;
    /// zero: none), from the next call on. The host may change it for a wait it asks of the scripts itself (the
    /// remote debugger's start waits as long as its setting says). A state made without the limit keeps none,
    /// and one made with it keeps one: the socket module's functions are wrapped for it when it is opened.
    /// </summary>
    public TimeSpan SocketWaitLimit
    {
        get => TimeSpan.FromSeconds(_waitLimit);
        set
        {
            CheckThread();
            if (_waitLimit == 0) throw new InvalidOperationException("the state was made without a socket wait limit");
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _waitLimit = value.TotalSeconds;
        }
    }

    /// <summary>The profiler attached to this state, if any.</summary>
    internal LuaProfiler? Profiler => _profiler;

    private void InstallAllocator(long limit)
    {
        IntPtr ud;
        IntPtr original = lua_getallocf(L, &ud);
        _alloc = (AllocState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocState));
        _alloc->Original = original;
        _alloc->OriginalUd = ud;
        _alloc->Limit = limit;
        _alloc->Used = lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        _alloc->Owner = GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
        _alloc->Main = L;
        _alloc->Low = _alloc->Used;
        _holdings = new HostHoldings(ChargeHost);
        lua_setallocf(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)_alloc);
    }

    private void ReleaseAllocator()
    {
        if (_alloc == null) return;
        _holdings?.Close();
        _holdings = null;
        GCHandle.FromIntPtr(_alloc->Owner).Free();
        NativeMemory.Free(_alloc);
        _alloc = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var a = (AllocState*)ud;
        long delta = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        if (delta > 0 && a->MayRefuse != 0)
        {
            // LuaJIT neither collects before it fails an allocation nor retries one, and the allocator may not
            // run the collector (it is not re-entrant). Past the collection point the count hook is set to fire
            // at the next instruction, where the collection is safe: garbage that the incremental collector
            // lags behind on (large strings made and dropped in a loop) is collected long before it fills the
            // state. Setting a hook is allowed at any moment, even from a signal handler.
            if (a->Used + delta > CollectionPoint(a) && a->CollectWanted == 0)
            {
                a->CollectWanted = 1;
                lua_sethook(a->Main, CountHook, LUA_MASKCOUNT, 1);
            }
            if (a->Used + delta > a->Limit
                && !(a->Used > a->CollectedAt + a->Limit / 16 && ReleaseHeld(a) && a->Used + delta <= a->Limit))
            {
                a->Refused = 1;
                return IntPtr.Zero;
            }
        }
        IntPtr r = ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)a->Original)(a->OriginalUd, ptr, osize, nsize);
        if (r != IntPtr.Zero || nsize == 0)
        {
            a->Used += delta;
            if (a->Used < a->Low) a->Low = a->Used;
        }
        return r;
    }

    /// <summary>
    /// Whether the state holds more than its memory limit once its garbage is collected: allocations made while
    /// a C# function runs are never refused, so the function's caller checks afterwards, on the thread
    /// <paramref name="thread"/> that called it (where finalizers run during the collection).
    /// </summary>
    internal bool OverMemoryLimit(IntPtr thread)
    {
        if (_alloc == null || _alloc->Used <= _alloc->Limit) return false;
        // Collected again only once the state has grown by a sixteenth of its limit since the last collection
        // here: a script looping over C# calls while its live data fills the state does not collect every time.
        // Lua's collection comes first: the objects it lets go may be what kept held C# memory alive.
        if (_alloc->Used > _alloc->CollectedAt + _alloc->Limit / 16)
        {
            lua_gc(thread, LUA_GCCOLLECT, 0);
            ReleaseHeld(_alloc);
            _alloc->CollectedAt = _alloc->Used;
        }
        return _alloc->Used > _alloc->Limit;
    }

    /// <summary>
    /// What the state may hold before the allocator asks for a collection: half the room left above the least it
    /// held since the last one, and at least a sixteenth of its limit above that, so that a state whose live data
    /// nears its limit does not collect at every few allocations (past its limit it is refused as before).
    /// </summary>
    private static long CollectionPoint(AllocState* a) => a->Low + Math.Max((a->Limit - a->Low) / 2, a->Limit / 16);

    /// <summary>
    /// The collection the allocator asked for, at an instruction of the running call: Lua's garbage is collected
    /// (no allocation refused meanwhile), and the hook the limit and the profiler need, or the stop's, is set back.
    /// </summary>
    private void CollectAsked(IntPtr thread)
    {
        AllocState* a = _alloc;
        a->CollectWanted = 0;
        int mayRefuse = a->MayRefuse;
        a->MayRefuse = 0;
        try
        {
            lua_gc(thread, LUA_GCCOLLECT, 0);
        }
        finally
        {
            a->MayRefuse = mayRefuse;
        }
        // What is left is live: the next collection waits for the state to grow past it. (CollectedAt is left: it
        // spaces the collections before a refusal, whose C# collection this one did not make.)
        a->Low = a->Used;
        if (_stopMessage != null) lua_sethook(L, _stopHook, LUA_MASKCOUNT, 1);
        else UpdateHook();
    }

    /// <summary>
    /// Before the state is refused memory: collects the C# heap and releases the charge of the held C# memory
    /// that died, when anything is held. Whether anything was released. Any held object may have died since the
    /// last collection, also without a call from the scripts (C# code that drops a string it was given), so
    /// nothing short of a collection tells. The callers do it only once the state has grown by a sixteenth of its
    /// limit since it was last collected, so a state near its limit does not collect the whole C# heap at every
    /// allocation. Runs on the state's thread, in its allocator too: it calls nothing of Lua's.
    /// </summary>
    private static bool ReleaseHeld(AllocState* a)
    {
        try
        {
            if (GCHandle.FromIntPtr(a->Owner).Target is not LuaState { _holdings: { Any: true } holdings }) return false;
            long released = holdings.Collect();
            a->CollectedAt = a->Used;
            return released > 0;
        }
        catch (Exception e)
        {
            // Nothing may leave the allocator: the allocation is refused instead.
            LuaLog.Write(Callables.Describe(e), e.StackTrace ?? string.Empty, LuaLogType.Exception);
            return false;
        }
    }

    /// <summary>
    /// Charges a C# string made from a Lua string for as long as it lives (its characters and header), when the
    /// state has a memory limit and the string is not short (<see cref="HostHoldings.HeldFrom"/>); the string itself.
    /// </summary>
    internal string? Held(string? text)
    {
        if (_holdings != null && text != null && text.Length >= HostHoldings.HeldFrom) _holdings.Hold(text, 24 + 2L * text.Length);
        return text;
    }

    /// <summary>Charges a byte array made from a Lua string for as long as it lives, as <see cref="Held(string?)"/> does.</summary>
    internal byte[]? Held(byte[]? bytes)
    {
        if (_holdings != null && bytes != null && bytes.Length >= HostHoldings.HeldFrom) _holdings.Hold(bytes, 24 + bytes.LongLength);
        return bytes;
    }

    /// <summary>
    /// Charges an engine texture the scripts got hold of for as long as it lives, once: its pixels on the CPU
    /// (4 bytes a pixel), or a render target's picture and depth buffer on the device. The engine keeps a texture
    /// until it is destroyed, whether the scripts still hold it or not.
    /// </summary>
    private void HoldTexture(Texture texture)
    {
        long pixels = (long)texture.Width * texture.Height;
        _holdings!.HoldOnce(texture, texture is RenderTexture target ? pixels * (4 + target.Depth / 8) : pixels * 4);
    }

    // The count hook of the limit, the profiler and the collection the allocator asks for (see Hook).
    private static IntPtr CountHook => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook;

    /// <summary>
    /// Sets the count hook for the limit and the profiler, or none when neither needs it; a collection the
    /// allocator asked for keeps it at the next instruction.
    /// </summary>
    private void UpdateHook()
    {
        _hookInterval = _profiler != null ? LuaProfiler.SampleInterval : LuaLimits.HookInterval;
        if (_alloc != null && _alloc->CollectWanted != 0)
            lua_sethook(L, CountHook, LUA_MASKCOUNT, 1);
        else if (_instructionLimit > 0 || _profiler != null)
            lua_sethook(L, CountHook, LUA_MASKCOUNT, _hookInterval);
        else
            lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    internal void AttachProfiler(LuaProfiler profiler)
    {
        CheckThread();
        _profiler = profiler;
        if (_stopMessage == null) UpdateHook();
    }

    internal void DetachProfiler()
    {
        CheckThread();
        _profiler = null;
        if (_stopMessage == null) UpdateHook();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, LuaDebug* ar)
    {
        LuaState? s = t_running;
        if (s == null) return;
        try
        {
            bool collected = s._alloc != null && s._alloc->CollectWanted != 0;
            if (collected) s.CollectAsked(L);
            else s._profiler?.Sample(L, ar);
            if (s._instructionLimit <= 0) return;
            // The instructions the limit's hook had counted since it last fired were lost when the allocator set
            // the hook for the collection: a whole interval is charged for them.
            s._instructionsLeft -= s._hookInterval;
            if (s._instructionsLeft <= 0 && s._stopMessage == null) s.Stop(L, ar);
        }
        catch (Exception e)
        {
            // Nothing may leave a hook: an exception here would end the process.
            LuaLog.Write(Callables.Describe(e), e.StackTrace ?? string.Empty, LuaLogType.Exception);
        }
    }

    /// <summary>
    /// Counts work the host does for a script (the pattern matcher's steps) against the call's instruction
    /// budget; whether the call is to stop (the budget is spent, or a stop is already under way).
    /// </summary>
    internal bool ChargeSteps(long steps)
    {
        if (_stopMessage != null) return true;
        if (_instructionLimit <= 0) return false;
        _instructionsLeft -= steps;
        return _instructionsLeft <= 0;
    }

    /// <summary>
    /// Stops the running call from the host's side, as the count hook does when the budget is spent; the
    /// message to raise. <paramref name="where"/> is the script's position ("ui/main.lua:12: ") or empty.
    /// </summary>
    internal string StopFromHost(string where) => _stopMessage ?? BeginStop(L, where);

    // Counts what the host holds for the state's scripts (the objects Lua holds, see ObjectTranslator, and the C#
    // memory they made it keep, see HostHoldings) as the state's own memory, so the limit and the check after
    // each C# call see it.
    private void ChargeHost(long bytes)
    {
        if (_alloc != null) _alloc->Used += bytes;
    }

    /// <summary>Whether the state's memory limit leaves room for <paramref name="bytes"/> more.</summary>
    internal bool MemoryLeaves(long bytes) => _alloc == null || _alloc->Used + bytes <= _alloc->Limit;

    /// <summary>
    /// The position of the Lua function <paramref name="level"/> levels up the stack ("ui/main.lua:12: "), as the
    /// library's errors name it; empty for a C function, or when no function the search goes on to is found.
    /// </summary>
    /// <param name="firstLua">Goes on up past C functions (pcall) to the first Lua function, for a stop's message.</param>
    /// <param name="pastHostChunks">Goes on up past C functions and the host's own chunks ("=core", "=sandbox"), to the
    /// script's line that called into them.</param>
    internal static string Where(IntPtr L, int level, bool firstLua = false, bool pastHostChunks = false)
    {
        LuaDebug ar;
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        for (; lua_getstack(L, level, &ar) != 0; level++)
        {
            if (lua_getinfo(L, what, &ar) == 0) break;
            if (ar.CurrentLine > 0 && !(pastHostChunks && Marshal.PtrToStringUTF8((IntPtr)ar.Source) is "=core" or "=sandbox"))
                return ar.At(ar.CurrentLine) + ": ";
            if (!firstLua && !pastHostChunks) break;
        }
        return string.Empty;
    }

    /// <summary>
    /// Stops the running call: from the next instruction on, every instruction raises the stop (the hook fires
    /// at each one), so a script's pcall cannot swallow it and carry on. The next call from C# runs normally.
    /// </summary>
    private void Stop(IntPtr L, LuaDebug* ar)
    {
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        string where = lua_getinfo(L, what, ar) != 0 ? ar->At(ar->CurrentLine) : "?";
        BeginStop(L, where + ": ");
    }

    // The stop's message, after the script's position ("ui/main.lua:12: "), and the hook that raises it at every
    // instruction from now on; the instruction limit's reason unless another is given.
    private string BeginStop(IntPtr L, string where, string? why = null)
    {
        why ??= string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"one call ran more than {_instructionLimit} Lua instructions (the instruction limit)");
        _stopMessage = where + "the script was stopped: " + why;
        lua_sethook(L, _stopHook, LUA_MASKCOUNT, 1);
        return _stopMessage;
    }

    // The Lua stop function asks for the message here.
    private static int StopReason(LuaState s, IntPtr L, int n)
    {
        LuaStrings.Push(L, s._stopMessage ?? "the script was stopped");
        return 1;
    }

    // The socket module's waits: takes the seconds a wait spent off the current call's wait budget and gives
    // what is left.
    private static int WaitLeft(LuaState s, IntPtr L, int n)
    {
        double spent = lua_tonumber(L, 1);
        if (spent > 0) s._waitLeft = Math.Max(0, s._waitLeft - spent);
        lua_pushnumber(L, s._waitLeft);
        return 1;
    }

    // Stops the running call when a socket wait was cut by the wait limit, as the count hook stops it at the
    // instruction limit. The message names the script's line that waited, past the host's chunks on the stack.
    private static int WaitOver(LuaState s, IntPtr L, int n)
    {
        string message = s._stopMessage ?? s.BeginStop(L, Where(L, 1, pastHostChunks: true), string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"one call waited more than {s._waitLimit} s in the socket module (the socket wait limit)"));
        throw new LuaException(message) { FromFailedCall = true };
    }

    // Raises a Lua error when the thread's stack runs low: called before every library function that calls back
    // into Lua from C (string.gsub with a function, coroutine.resume, …), whose recursion would otherwise
    // overflow the machine stack and end the process.
    private static int CheckStack(LuaState s, IntPtr L, int n)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LuaException("stack overflow (calls nested too deeply through C)");
        return 0;
    }

    // Whether the thread's stack holds the bytes asked for besides a reserve for the frames around them: lpeg
    // walks a pattern by recursion, so its calls need room by the pattern's size, more than CheckStack's fixed
    // room. Where the stack's bounds cannot be read, only what CheckStack keeps counts as there.
    private static int StackHolds(LuaState s, IntPtr L, int n)
    {
        double needed = lua_tonumber(L, 1);
        long left = ThreadStack.Left();
        bool holds = left < 0
            ? needed <= FixedStackRoom && RuntimeHelpers.TryEnsureSufficientExecutionStack()
            : needed + StackReserve <= left;
        lua_pushboolean(L, holds ? 1 : 0);
        return 1;
    }

    // What TryEnsureSufficientExecutionStack is known to keep on 64-bit targets, and the room kept beyond what a
    // library call needs, for the host's frames and the callbacks the call makes.
    private const long FixedStackRoom = 64 * 1024;
    private const long StackReserve = 128 * 1024;

    /// <summary>
    /// Runs lua_pcall as a call from C#: the outermost one resets the instruction budget; every one lets the
    /// allocator refuse while Lua code runs and checks that the thread's stack has room for one more level.
    /// </summary>
    private int Run(int nargs, int nresults, int errfunc)
    {
        bool outermost = _depth == 0;
        if (outermost) BeginOutermost();
        else if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LuaException("stack overflow (calls nested too deeply between Lua and C#)");
        LuaState? previous = t_running;
        t_running = this;
        int mayRefuse = 0;
        if (_alloc != null)
        {
            mayRefuse = _alloc->MayRefuse;
            _alloc->MayRefuse = 1;
        }
        long started = 0;
        if (outermost && _profiler != null)
        {
            started = System.Diagnostics.Stopwatch.GetTimestamp();
            _profiler.BeginCall(started);
        }
        _depth++;
        int status = lua_pcall(L, nargs, nresults, errfunc);
        _depth--;
        if (_alloc != null) _alloc->MayRefuse = mayRefuse;
        t_running = previous;
        if (outermost)
        {
            if (started != 0) _profiler?.EndCall(started);
            // A refusal that a script caught leaves the garbage of what it was building; collecting it keeps
            // the next call from meeting a full state. (A failed call collects in Failure.)
            if (status == LUA_OK && _alloc != null && _alloc->Refused != 0)
            {
                _alloc->Refused = 0;
                lua_gc(L, LUA_GCCOLLECT, 0);
            }
        }
        return status;
    }

    private void BeginOutermost()
    {
        _instructionsLeft = _instructionLimit;
        _waitLeft = _waitLimit;
        if (_stopMessage != null)
        {
            _stopMessage = null;
            UpdateHook();
        }
        if (_alloc != null)
        {
            _alloc->Refused = 0;
            _alloc->CollectedAt = 0;
        }
    }

    /// <summary>The message of a failed call: the stop or the memory limit named when they caused it.</summary>
    private string Failure(int status, int idx, string? entry)
    {
        string message = ErrorText(L, idx);
        if (_stopMessage != null && !message.Contains(_stopMessage, StringComparison.Ordinal)) return _stopMessage + "\n" + message;
        if (status == LUA_ERRMEM && _alloc != null && _alloc->Refused != 0)
        {
            _alloc->Refused = 0;
            message = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{entry ?? "?"}: the script was stopped: its Lua state passed the memory limit of {_alloc->Limit / (1024 * 1024)} MiB");
            if (_depth == 0) lua_gc(L, LUA_GCCOLLECT, 0);
        }
        return message;
    }

    private string RefSource(int functionRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
        string source = FunctionSource(-1);
        lua_pop(L, 1);
        return source;
    }

    /// <summary>Where the function at <paramref name="idx"/> was defined ("ui/main.lua:12"), for messages.</summary>
    private string FunctionSource(int idx)
    {
        LuaDebug ar;
        lua_pushvalue(L, idx);
        byte* what = stackalloc byte[] { (byte)'>', (byte)'S', 0 };
        if (lua_getinfo(L, what, &ar) == 0) return "?";
        return ar.At(ar.LineDefined);
    }
}
