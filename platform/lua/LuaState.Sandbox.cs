/*
 * Turns a fresh Lua state into the limited environment scripts run in. OpenLibraries loads the
 * standard libraries; Sandbox then runs CoreChunk for the calling helpers and SandboxChunk, which
 * swaps globals for guarded versions built on C# functions passed as arguments. Libraries must be
 * open before Sandbox, and Sandbox must finish before OpenCModule or a wait is used, because both
 * go through registry references it stores. A script's wait goes from StartWait into the Wait
 * iterator, which the coroutine adapter drives and which resumes the thread; _waitThreads ties the
 * two together. LuaFileNames holds the rule for file names given to loadfile and dofile.
 */
using System.Text;
using Platform.Lua.Native;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Stack slots a C# function called from Lua may push without growing the stack: the Lua wrapper around it
    /// declares locals it never runs, which make its frame, and so the room the VM keeps above the call, that
    /// large. The VM grows the stack for that frame before the wrapper runs (a full stack is a catchable "stack
    /// overflow" there); growing it from C# instead raises the error through the C# frames.
    /// </summary>
    internal const int ReservedSlots = 190;

    // The registry field of the function that grows the stack in protected mode (LuaConv.EnsureStack).
    internal const string GrowKey = "Platform.Lua.grow";

    // The registry field of the library's own pattern functions, which the sandbox replaces (for comparisons).
    internal const string LibraryPatternsKey = "Platform.Lua.library_patterns";

    // The error protocol of C# functions and the protected field read; built first, everything else uses them.
    private static readonly string CoreChunk = """
        local error, unpack, select = error, unpack, select
        local function check(ok, ...)
          if ok then return ... end
          -- nil: the C# function left the state above its memory limit. The allocation here is refused
          -- and raises the memory error, as one in the script's own code would.
          if ok == nil then ok = { ... } end
          -- A call back into Lua that failed inside the C# function already names where: prefixed again at
          -- every level, a recursion through C# would build a message as long as the recursion is deep.
          error((...), select(2, ...) and 0 or 2)
        end
        local function wrap(f)
          return function(...)
            if false then local RESERVE end
            return check(f(...))
          end
        end
        local none = {}
        local function grow(n) return unpack(none, 1, n) end
        local function index(t, k) return t[k] end
        -- A method call by name in one protected call; a missing function gives the marker.
        local missing = {}
        local type = type
        local function call_method(t, name, ...)
          local f = t[name]
          if type(f) ~= "function" then return missing end
          return f(t, ...)
        end
        -- The message handler of calls from C#. A message that carries a traceback already (a failed call
        -- nested inside a C# function) keeps that one, the deepest, alone: one more per level of a recursion
        -- through C# made the message, and the time to build it, grow with the square of the depth.
        -- An error value that is no string (error({}), error()) would pass the traceback by untouched and
        -- reach C# without a word of where it was raised: it becomes its text (by __tostring, when that gives
        -- one without failing) or its kind, with the traceback.
        local traceback, find, type, pcall, tostring, getmetatable, rawget = debug.traceback, string.find, type, pcall, tostring, getmetatable, rawget
        local function error_text(m)
          local kind = type(m)
          if kind == "string" or kind == "number" then return m end
          local mt = kind == "table" and getmetatable(m)
          if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then
            local ok, text = pcall(tostring, m)
            if ok and type(text) == "string" then return text end
          end
          return "(error object is a " .. kind .. " value)"
        end
        local function handler(m)
          if type(m) == "string" and find(m, "\nstack traceback:", 1, true) then return m end
          return traceback(error_text(m), 2)
        end
        return wrap, index, handler, call_method, missing, grow
        """.Replace("RESERVE", string.Join(", ", Enumerable.Range(1, ReservedSlots + 10).Select(i => "r" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))), StringComparison.Ordinal);

    // Takes away what would give downloaded scripts reach into the machine, routes Lua files through the file
    // reader and C modules through the one module directory, and adds the wait functions over the task adapter.
    private const string SandboxChunk = """
        local cpath, read_module, load_file, log_line, start_wait, stop_wait, stop_reason, check_stack, stack_holds, interpreter_only,
          pattern_find, pattern_match, pattern_step, pattern_gsub, pattern_integer, count_patterns, wait_left, wait_over, socket_class = ...
        local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
        local pkg, loaded, preload = package, package.loaded, package.preload
        local raw_load, setfenv, error, select, tostring, setmetatable, type, rawset = load, setfenv, error, select, tostring, setmetatable, type, rawset
        local pairs, metatable_of, floor, abs, tonumber = pairs, getmetatable, math.floor, math.abs, tonumber
        local concat = table.concat

        debug = { traceback = traceback, getinfo = getinfo }
        loaded.debug = debug
        os = { clock = os.clock, date = os.date }
        loaded.os = os
        io = nil
        loaded.io = nil
        pkg.loadlib = nil
        preload["jit.util"] = nil
        preload["jit.profile"] = nil
        -- The compiler's switches stay with the host: compiled loops do not see the count hook of the
        -- instruction limit, so a limited state runs on the interpreter and a script must not switch it back.
        if interpreter_only then jit.off() end
        jit = { version = jit.version, version_num = jit.version_num, os = jit.os, arch = jit.arch }
        loaded.jit = jit
        loaded["jit.opt"] = nil

        -- Library functions that call back into Lua from C nest a C frame per call; a recursion through them
        -- would overflow the machine stack and end the process, so each checks the stack first and raises a
        -- catchable "stack overflow" instead. (Lua-to-Lua calls and metamethods run on the Lua stack, which
        -- has its own catchable limit.)
        local function guarded(f)
          return function(...)
            check_stack()
            return f(...)
          end
        end
        local raw_gsub, raw_format, raw_sort = string.gsub, string.format, table.sort

        -- Under an instruction limit, pattern searches run in the host's matcher, whose steps count against it:
        -- inside the library a search that backtracks without end ran unseen by the count hook. Without a
        -- limit there is nothing to count, and the library's own functions serve. A pattern without
        -- special characters, or without a quantifier or %b (the only items that make the library go back or
        -- scan on), or a plain find, over a subject it is short against stays with the library, whose work is
        -- then bounded by the product of their lengths; such short patterns are remembered, so that the calls
        -- that repeat one (most calls) skip the checks. Arguments the library refuses go to it,
        -- for its own error before any search. The host's functions are called last (tail calls), so their
        -- errors name the script's line as the library's do.
        local raw_find, raw_match, raw_gmatch, sub = string.find, string.match, string.gmatch, string.sub
        if count_patterns then
          local SPECIALS, QUANTIFIERS, SHORT, SMALL_WORK, REMEMBERED = "[%^%$%*%+%?%.%(%[%%%-]", "[%*%+%?%-]", 16, 65536, 256
          local known, n_known = {}, 0
          local function refused(s, p)
            local ts, tp = type(s), type(p)
            return ts ~= "string" and ts ~= "number" or tp ~= "string" and tp ~= "number"
          end
          local function not_integer(v)
            local kind = type(v)
            return kind ~= "nil" and kind ~= "number" and (kind ~= "string" or tonumber(v) == nil)
          end
          local function bounded(s, p, plain)
            if type(s) ~= "string" or type(p) ~= "string" then return false end
            local lp = #p
            if lp > SHORT and #s * lp > SMALL_WORK then return false end
            if plain then return true end
            local ok = not raw_find(p, SPECIALS) or not raw_find(p, QUANTIFIERS) and not raw_find(p, "%b", 1, true)
            if ok and lp <= SHORT then
              if n_known == REMEMBERED then known, n_known = {}, 0 end
              known[p], n_known = true, n_known + 1
            end
            return ok
          end
          function string.find(s, p, init, plain)
            if known[p] or refused(s, p) or not_integer(init) or bounded(s, p, plain) then return raw_find(s, p, init, plain) end
            return pattern_find(s, p, init, plain)
          end
          function string.match(s, p, init)
            if known[p] or refused(s, p) or not_integer(init) or bounded(s, p) then return raw_match(s, p, init) end
            return pattern_match(s, p, init)
          end
          local function gmatch_next(at, start, e, ...)
            if start == nil then return end
            at[1] = e == start and e + 1 or e
            return ...
          end
          function string.gmatch(s, p)
            if known[p] or refused(s, p) or bounded(s, p) then return raw_gmatch(s, p) end
            s, p = tostring(s), tostring(p)
            local at = { 0 }
            return function() return gmatch_next(at, pattern_step(s, p, at[1], false, false)) end
          end
          -- The replacement's call (or index) is made from a function without line information, as the library
          -- makes it from C: an error the replacement raises at level 2 names no place here either.
          local invoke = raw_load(string.dump(function(repl, call, ...)
            local value
            if call then value = repl(...) else value = repl[(...)] end
            return value
          end, true))
          local function replaced(s, repl, call, start, e, ...)
            if start == nil then return end
            local value = invoke(repl, call, ...)
            if not value then
              value = sub(s, start + 1, e)
            else
              local kind = type(value)
              if kind ~= "string" and kind ~= "number" then error("invalid replacement value (a " .. kind .. ")", 3) end
            end
            return start, e, value
          end
          -- gsub with a function or a table: the calls are made here, in Lua, each match found by the host.
          local function gsub_calls(s, p, repl, max, call)
            s, p = tostring(s), tostring(p)
            local len = #s
            max = max == nil and len + 1 or pattern_integer(max)
            local anchor = raw_find(p, "^^")
            if anchor then p = sub(p, 2) end
            local parts, np, n, src, last = {}, 0, 0, 0, 0
            while n < max do
              local start, e, value = replaced(s, repl, call, pattern_step(s, p, src, anchor, not call))
              if start == nil then break end
              n = n + 1
              parts[np + 1], parts[np + 2] = sub(s, last + 1, start), value
              np = np + 2
              if e > start then
                src, last = e, e
              elseif start < len then
                src, last = start + 1, start
              else
                last = start
                break
              end
              if anchor then break end
            end
            parts[np + 1] = sub(s, last + 1)
            return concat(parts), n
          end
          function string.gsub(s, p, repl, n)
            local kind = type(repl)
            local call = kind == "function" or kind == "table"
            if refused(s, p) or not_integer(n) or not call and kind ~= "string" and kind ~= "number" then return raw_gsub(s, p, repl, n) end
            if known[p] or bounded(s, p) then
              if call then check_stack() end
              return raw_gsub(s, p, repl, n)
            end
            if call then return gsub_calls(s, p, repl, n, kind == "function") end
            return pattern_gsub(s, p, repl, n)
          end
        else
          function string.gsub(s, p, repl, n)
            local kind = type(repl)
            if kind == "function" or kind == "table" then check_stack() end
            return raw_gsub(s, p, repl, n)
          end
        end
        function string.format(fmt, ...)
          for i = 1, select("#", ...) do
            local kind = type((select(i, ...)))
            -- a table's or a userdata's __tostring runs from C
            if kind == "table" or kind == "userdata" then
              check_stack()
              break
            end
          end
          return raw_format(fmt, ...)
        end
        table.sort = guarded(raw_sort)
        local raw_resume, raw_wrap = coroutine.resume, coroutine.wrap
        coroutine.resume = guarded(raw_resume)
        function coroutine.wrap(f) return guarded(raw_wrap(f)) end
        -- require calls the searchers, the loaders and the module's chunk from C.
        require = guarded(require)

        -- lpeg walks a pattern's tree by recursion to build, check, compile and print it, and gathers the values
        -- of nested captures by recursion: a frame of about 8 KiB a level (lpeg stops at 200 levels), a small
        -- one for substitutions inside substitutions, which it does not bound. A deep pattern overflowed the
        -- machine stack and ended the process. Each pattern built here keeps its shape (weak keys): its tree's
        -- height, how deeply its captures nest, and whether it holds a rule call (V), a call inside a capture,
        -- or a grammar whose captures nest once more with each recursive call (at most once per entry of
        -- lpeg's backtrack stack). Every call that walks patterns first checks that the thread's stack holds
        -- what their shape needs, and raises a catchable error instead.
        local TREE_LEVEL, CAPTURE_LEVEL, GATHER_LIMIT = 512, 10 * 1024, 201
        -- compiling a grammar takes a frame of about 1 KiB (its rules' positions) besides its tree's levels
        local GRAMMAR_LEVELS = 6
        local SMALL = 48 * 1024 -- within the room check_stack keeps
        local HEIGHT, CAPTURES = 2 ^ 24, 8 -- a shape is height * HEIGHT + captures * CAPTURES + flags
        local HAS_CALL, CALL_IN_CAPTURE, RECURSIVE = 1, 2, 4
        local bor, band = bit.bor, bit.band
        local shapes = setmetatable({}, { __mode = "k" }) -- one for every copy of the module
        -- lpeg's backtrack stack, which setmaxstack sets for the whole state: a match starts with room for 400
        -- entries and grows it only past them up to the limit, so a smaller limit still lets 400 calls nest
        local BACKTRACK_START = 400
        local max_stack = BACKTRACK_START
        local function make(height, captures, flags)
          if height > 2 ^ 28 then height = 2 ^ 28 end
          if captures > 2 ^ 20 then captures = 2 ^ 20 end
          return height * HEIGHT + captures * CAPTURES + flags
        end
        local function parts(shape)
          local height = floor(shape / HEIGHT)
          local rest = shape - height * HEIGHT
          local captures = floor(rest / CAPTURES)
          return height, captures, rest - captures * CAPTURES
        end
        local LEAF = make(1, 0, 0)
        -- patterns made elsewhere (locale's, or the library's before it was guarded) are leaves
        local function shape_of(p) return shapes[p] or LEAF end
        -- Building a pattern walks trees only; matching gathers the captures' values as well.
        local function check(shape, level, matching)
          local height, captures, flags = parts(shape)
          local bytes = height * TREE_LEVEL
          if matching then
            if band(flags, RECURSIVE) ~= 0 then captures = captures * (max_stack + 1) end
            bytes = bytes + (captures < GATHER_LIMIT and captures or GATHER_LIMIT) * CAPTURE_LEVEL + captures * TREE_LEVEL
          end
          if bytes <= SMALL then
            check_stack()
          elseif not stack_holds(bytes) then
            error("stack overflow (an lpeg pattern " .. height .. " levels deep, with captures nested up to "
              .. captures .. " deep, needs more machine stack than is left)", level + 1)
          end
        end
        -- The patterns that match within the room check_stack keeps, for a match's common case: one lookup.
        local small = setmetatable({}, { __mode = "k" })
        local function record(p, shape)
          shapes[p] = shape
          local height, captures, flags = parts(shape)
          if band(flags, RECURSIVE) == 0 and height * TREE_LEVEL + captures * (CAPTURE_LEVEL + TREE_LEVEL) <= SMALL then small[p] = true end
          return p
        end
        local function guard_lpeg(m)
          local raw = {}
          for k, v in pairs(m) do raw[k] = v end
          local mt = metatable_of(raw.P(1))
          if type(mt) ~= "table" then return end
          for k, v in pairs(mt) do raw[k] = v end
          local pattern
          local function grammar(t)
            local height, captures, flags = GRAMMAR_LEVELS, 0, 0
            for k, v in pairs(t) do
              if not (k == 1 and type(v) == "string") then
                local h, c, f = parts(shape_of(pattern(v)))
                height = height + h + 1
                if c > captures then captures = c end
                flags = bor(flags, f)
              end
            end
            -- its calls are closed; a rule called inside a capture nests captures by recursion
            if band(flags, CALL_IN_CAPTURE) ~= 0 then flags = RECURSIVE end
            return make(height, captures, band(flags, RECURSIVE))
          end
          -- The argument as lpeg reads a pattern, built by the measured constructor.
          pattern = function(v)
            if shapes[v] then return v end
            local kind = type(v)
            if kind == "table" then
              local shape = grammar(v)
              check(shape, 3)
              return record(raw.P(v), shape)
            end
            local p = raw.P(v)
            if p == v then return p end
            return record(p, kind == "function" and make(2, 1, 0) or LEAF)
          end
          local function leaf(f, captures, flags)
            local shape = make(1, captures, flags)
            return function(...) return record(f(...), shape) end
          end
          local function around(f, capture, grow)
            return function(p, ...)
              p = pattern(p)
              local shape = shape_of(p)
              check(shape, 2)
              local height, captures, flags = parts(shape)
              if capture then
                captures = captures + 1
                if band(flags, HAS_CALL) ~= 0 then flags = bor(flags, CALL_IN_CAPTURE) end
              end
              return record(f(p, ...), make(height + (grow or 1), captures, flags))
            end
          end
          local function joined(f)
            return function(a, b)
              a, b = pattern(a), pattern(b)
              local ha, ca, fa = parts(shape_of(a))
              local hb, cb, fb = parts(shape_of(b))
              local shape = make((ha > hb and ha or hb) + 2, ca > cb and ca or cb, bor(fa, fb))
              check(shape, 2)
              return record(f(a, b), shape)
            end
          end
          local function walked(f)
            return function(p, ...)
              if small[p] then
                check_stack()
                return f(p, ...)
              end
              p = pattern(p)
              check(shape_of(p), 2, true)
              return f(p, ...)
            end
          end
          m.P = function(v) return pattern(v) end
          m.R, m.S, m.Cp, m.Cc, m.Carg = leaf(raw.R, 0, 0), leaf(raw.S, 0, 0), leaf(raw.Cp, 1, 0), leaf(raw.Cc, 1, 0), leaf(raw.Carg, 1, 0)
          m.V = leaf(raw.V, 0, HAS_CALL)
          -- a back capture gives again the values of a group of any depth
          m.Cb = leaf(raw.Cb, GATHER_LIMIT, 0)
          m.C, m.Cs, m.Ct, m.Cg, m.Cf, m.Cmt = around(raw.C, true), around(raw.Cs, true), around(raw.Ct, true), around(raw.Cg, true), around(raw.Cf, true), around(raw.Cmt, true)
          m.B = around(raw.B, false)
          rawset(mt, "__len", around(raw.__len, false))
          rawset(mt, "__unm", around(raw.__unm, false))
          rawset(mt, "__div", around(raw.__div, true))
          -- p^n repeats p |n| times, one level deeper each time (lpeg reads a numeric string as its number)
          local pow = raw.__pow
          rawset(mt, "__pow", function(p, n)
            local count = tonumber(n)
            local grow = count and 2 * abs(count) + 2 or 2
            if grow ~= grow or grow > 2 ^ 28 then grow = 2 ^ 28 end
            return around(pow, false, grow)(p, n)
          end)
          rawset(mt, "__add", joined(raw.__add))
          rawset(mt, "__mul", joined(raw.__mul))
          rawset(mt, "__sub", joined(raw.__sub))
          -- patterns find :match here
          m.match = walked(raw.match)
          if raw.ptree then m.ptree = walked(raw.ptree) end
          if raw.pcode then m.pcode = walked(raw.pcode) end
          local setmaxstack = raw.setmaxstack
          if setmaxstack then
            m.setmaxstack = function(n)
              setmaxstack(n)
              n = tonumber(n)
              max_stack = n > BACKTRACK_START and n or BACKTRACK_START
            end
          end
        end
        -- Under a wait limit, the socket module's waits (sleep, select, a socket's blocking calls) of one call
        -- from C# share what the limit leaves: each is cut to it, and a wait that the cut ended (a sleep longer
        -- than what was left, a timeout once it is spent) stops the call as the instruction limit does. Without
        -- it a script froze the thread that runs it, the shell's window, for as long as it slept or no data came.
        -- Waits a script bounds itself within what is left, and calls that find their data at once, are the
        -- library's own.
        local function bound_waits(m)
          local gettime, sleep, select_sockets = m.gettime, m.sleep, m.select
          -- The wait allowed for one the script asked for (nil or negative: without end), and whether it is cut.
          local function cut(t)
            local left = wait_left(0)
            if t == nil or t < 0 or t > left then return left, true end
            return t, false
          end
          -- Charges the time since started; a cut wait that timed out (its result number at says so) with the
          -- budget spent stops the call. The library waits in whole milliseconds, rounded down, so it may time
          -- out a little before the time it was given.
          local function charged(short, at, started, ...)
            local left = wait_left(gettime() - started)
            if short and left < 0.005 and select(at, ...) == "timeout" then wait_over() end
            return ...
          end
          if sleep then
            m.sleep = function(n, ...)
              n = tonumber(n)
              -- the library's own error for an argument it refuses; a negative sleep is none
              if n == nil then return sleep(n, ...) end
              local allowed, short = cut(n > 0 and n or 0)
              local started = gettime()
              sleep(allowed)
              wait_left(gettime() - started)
              if short then wait_over() end
            end
          end
          if select_sockets then
            m.select = function(r, w, t, ...)
              if t ~= nil and tonumber(t) == nil then return select_sockets(r, w, t, ...) end
              local allowed, short = cut(tonumber(t))
              return charged(short, 3, gettime(), select_sockets(r, w, allowed, ...))
            end
          end
          -- The timeouts a script gave each socket, of each operation ("b") and of the whole call ("t"; nil:
          -- none). A call gets the whole call's cut to what is left, put back after it; its wait is cut short
          -- unless one of the script's own ends within what is left.
          local timeouts = setmetatable({}, { __mode = "k" })
          local classes = {}
          local function restore(raw, sock, total, ...)
            raw.settimeout(sock, total or -1, "t")
            return ...
          end
          local function waiting(raw, name)
            local method = raw[name]
            return function(sock, ...)
              if classes[metatable_of(sock)] ~= raw then return method(sock, ...) end
              local own = timeouts[sock]
              local total, block = own and own.t, own and own.b
              local allowed, short = cut(total)
              if short and block and block >= 0 and block <= allowed then short = false end
              raw.settimeout(sock, allowed, "t")
              return restore(raw, sock, total, charged(short, 2, gettime(), method(sock, ...)))
            end
          end
          for _, class in pairs({ "tcp{master}", "tcp{client}", "tcp{server}", "udp{connected}", "udp{unconnected}" }) do
            local mt = socket_class(class)
            local methods = mt and mt.__index
            if type(methods) == "table" and methods.settimeout then
              local raw = {}
              for k, v in pairs(methods) do raw[k] = v end
              classes[mt] = raw
              local settimeout = raw.settimeout
              methods.settimeout = function(sock, value, mode, ...)
                local done = settimeout(sock, value, mode, ...)
                -- the library reads the mode by its first letter: "r" and "t" set the whole call's timeout
                local own = timeouts[sock] or {}
                timeouts[sock] = own
                own[type(mode) == "string" and raw_find(mode, "^[rt]") and "t" or "b"] = tonumber(value)
                return done
              end
              for _, name in pairs({ "accept", "connect", "receive", "receivefrom", "send", "sendto" }) do
                if methods[name] then methods[name] = waiting(raw, name) end
              end
            end
          end
          -- The module's connect function makes its socket with no timeout, so a peer that never answers held
          -- the call until the system gave up (about two minutes). It is made here from the module's own steps,
          -- which wait through the bounded connect method: a master socket (of the family asked for when a local
          -- address is bound first, as the function binds only with it), the bind, the connect; the socket is
          -- closed when a step fails. Arguments the function refuses go to it for its own errors.
          local connect, tcp = m.connect, m.tcp
          if connect and tcp then
            local makers = { unspec = tcp, inet = m.tcp4, inet6 = m.tcp6 }
            local function text(v) return type(v) == "string" or type(v) == "number" end
            m.connect = function(address, port, laddr, lport, family, ...)
              local make = makers[family == nil and "unspec" or family]
              if not (make and text(address) and text(port) and (laddr == nil or text(laddr)) and (lport == nil or text(lport))) then
                return connect(address, port, laddr, lport, family, ...)
              end
              local sock, err = (laddr == nil and tcp or make)()
              if not sock then return nil, err end
              if laddr ~= nil then
                local bound, bind_err = sock:bind(laddr, lport or "0")
                if not bound then sock:close() return nil, bind_err end
              end
              local connected, connect_err = sock:connect(address, port)
              if not connected then sock:close() return nil, connect_err end
              return sock
            end
          end
        end
        local function guard_module(name, m)
          if type(m) ~= "table" then return end
          if name == "lpeg" and m.match then guard_lpeg(m) end
          if name == "socket.core" then
            local protect, newtry = m.protect, m.newtry
            if protect then m.protect = function(f) return guarded(protect(f)) end end
            if newtry then m.newtry = function(f) return guarded(newtry(f)) end end
            -- select calls each socket's getfd and dirty methods
            if m.select then m.select = guarded(m.select) end
            if wait_left and m.gettime then bound_waits(m) end
          end
        end

        -- The guards are Lua functions around the library's own, which sit below the callbacks on the stack: a
        -- script reading the function of a level (getinfo's "f", its field func) would take the unguarded one
        -- and recurse through it. Scripts get every other field.
        local function without_function(what)
          if what == nil then return "lnSu" end
          if type(what) ~= "string" then return what end
          return (raw_gsub(what, "f", ""))
        end
        debug.getinfo = function(a, b, c)
          if type(a) == "thread" then return getinfo(a, b, without_function(c)) end
          return getinfo(a, without_function(b))
        end

        -- package.cpath is set again (raw, past any metatable a script gave the package table) before every C
        -- module search, so a script cannot point it elsewhere.
        -- Only the named modules load: the directory holds others too (socket.serial opens any file for reading
        -- and writing, socket.unix reaches local services).
        local c_allowed = { lpeg = true, cjson = true, ["cjson.safe"] = true, ["socket.core"] = true, ["mime.core"] = true }
        local c_searcher, c_root_searcher = pkg.loaders[3], pkg.loaders[4]
        -- A module's functions are guarded however it is opened (the host's open, require, a loader called by hand).
        local function guarding(name, loader)
          if type(loader) ~= "function" then return loader end
          return function(...)
            local m = loader(...)
            guard_module(name, m == nil and loaded[name] or m)
            return m
          end
        end
        local function c_modules(name)
          if not c_allowed[name] then return "\n\tC module '" .. tostring(name) .. "' is not offered to scripts" end
          rawset(pkg, "cpath", cpath)
          return guarding(name, c_searcher(name))
        end
        -- "a.b" from the library of "a" (cjson.safe lives in cjson's library)
        local function c_root_modules(name)
          if not c_allowed[name] then return "" end
          rawset(pkg, "cpath", cpath)
          return guarding(name, c_root_searcher(name))
        end
        pkg.loaders = { pkg.loaders[1], read_module, c_modules, c_root_modules }
        pkg.path = ""
        pkg.cpath = cpath

        function load(chunk, name, mode, env)
          -- A reader function is drained here, before the compiler runs: called from inside the compiler it
          -- could take the compiler itself off the stack (debug.getinfo) and feed it bytecode.
          if type(chunk) == "function" then
            local parts, n = {}, 0
            while true do
              local piece = chunk()
              if piece == nil or piece == "" then break end
              if type(piece) ~= "string" then return nil, "reader function must return a string" end
              n = n + 1
              parts[n] = piece
            end
            chunk, name = concat(parts), name or "=(load)"
          end
          local f, err = raw_load(chunk, name, "t")
          if f and env ~= nil then setfenv(f, env) end
          return f, err
        end
        -- No script reaches the metatable of a userdata, nor makes a userdata with one: a finalizer put there
        -- runs inside whatever allocates when the collector steps, a C# function too, and an error out of it
        -- there cannot be caught and ends the process. (It also keeps scripts from running the finalizer of a
        -- bound object by hand.)
        local raw_getmetatable, raw_newproxy = getmetatable, newproxy
        function getmetatable(v)
          local mt = raw_getmetatable(v)
          if type(v) == "userdata" and type(mt) == "table" then return nil end
          return mt
        end
        function newproxy(with_metatable)
          if with_metatable then error("newproxy: a proxy with a metatable is not available to scripts", 2) end
          return raw_newproxy(false)
        end
        function loadstring(s, name) return raw_load(s, name, "t") end
        function loadfile(name) return load_file(name) end
        function dofile(name)
          local f, err = load_file(name)
          if not f then error(err, 2) end
          return f()
        end
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          log_line(concat(parts, "\t"))
        end

        local co = coroutine
        local create, resume, running, yield, status = co.create, co.resume, co.running, co.yield, co.status
        local waits = setmetatable({}, { __mode = "k" })
        -- The traceback passes an error value that is no string by untouched, without the coroutine's frames.
        local function thread_failure(thread, err)
          if type(err) ~= "string" and type(err) ~= "number" then err = "(error object is a " .. type(err) .. " value)" end
          return traceback(thread, err)
        end
        local function resume_waiting(thread)
          waits[thread] = nil
          if status(thread) ~= "suspended" then return end
          local ok, err = resume(thread)
          if not ok then error(thread_failure(thread, err), 0) end
        end
        local function wait_on(kind, seconds)
          local thread = running()
          if thread == nil then error("a wait runs only inside a coroutine", 3) end
          waits[thread] = start_wait(thread, kind, seconds or 0)
          return yield()
        end
        function co.start(f, ...)
          local thread = create(f)
          local ok, err = resume(thread, ...)
          if not ok then error(thread_failure(thread, err), 0) end
          return thread
        end
        function co.wait(seconds) return wait_on(0, seconds) end
        function co.step() return wait_on(1) end
        function co.waitforfixedupdate() return wait_on(2) end
        function co.waitforendofframe() return wait_on(3) end
        function co.stop(thread)
          local handle = waits[thread]
          if handle then
            waits[thread] = nil
            stop_wait(handle)
          end
        end
        -- Opens a C module straight from the module directory, without the script file search.
        local function open_c(name)
          local loader = c_modules(name)
          if type(loader) ~= "function" then loader = c_root_modules(name) end
          if type(loader) ~= "function" then error("C module '" .. name .. "' not found", 0) end
          local m = loader(name)
          if m ~= nil then loaded[name] = m elseif loaded[name] == nil then loaded[name] = true end
          return loaded[name]
        end
        -- The stop of the instruction limit: the host points the hook here when a call runs out of budget.
        local function stop() error(stop_reason(), 0) end
        sethook(stop, "", 0x7fffffff)
        return resume_waiting, open_c, { find = raw_find, match = raw_match, gmatch = raw_gmatch, gsub = raw_gsub }
        """;

    /// <summary>
    /// Pending waits: the adapter's handle maps to the registry reference that keeps the waiting
    /// Lua thread alive. StartWait adds an entry, and either StopWait or Wait takes it out;
    /// whichever removes it also releases the reference, so a reference is not released twice.
    /// </summary>
    private readonly Dictionary<int, int> _waitThreads = new();
    /// <summary>
    /// Created on first use. The sandbox chunk's string functions call into it only when they were
    /// built with count_patterns true, so without an instruction limit they do not cause it to be
    /// made.
    /// </summary>
    private LuaPatternMatcher? _patterns;

    /// <summary>The state's pattern matcher (one: a match never calls back into Lua, so it is never re-entered).</summary>
    internal LuaPatternMatcher Patterns => _patterns ??= new LuaPatternMatcher(this);
    /// <summary>
    /// Registry reference to the chunk's open_c function. Sandbox sets it near its end, so
    /// OpenCModule has nothing to call before then.
    /// </summary>
    private int _openCModuleRef;

    /// <summary>Opens a C module of the module directory into package.loaded (the client's JSON, socket and pattern modules).</summary>
    public void OpenCModule(string name)
    {
        CheckThread();
        // The stack height is read before anything is pushed and handed to Leave in the finally
        // block, so a module that fails to load goes through the same clean-up as one that opens.
        int top = lua_gettop(L);
        try
        {
            // open_c skips the script file search but keeps the chunk's list of permitted names
            // and its guards. For "cjson.safe" it first looks for cjson/safe.so; when that is not
            // there, the root searcher finds the module inside cjson.so. A name outside the list
            // gets only message strings from both searchers and ends in "C module ... not found".
            PushRef(_openCModuleRef);
            LuaStrings.Push(L, name);
            // No result is taken: open_c has already put the module, or true when the loader gave
            // nothing, into package.loaded, where require finds it.
            Call(1, 0);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>
    /// Opens what the two chunks read while they run: CoreChunk takes string.find and
    /// debug.traceback, SandboxChunk takes bit.bor, jit.off, package.loaders and more. Dropping a
    /// library from this list makes a chunk fail on a nil field. The openers of io and ffi are not
    /// called here.
    /// </summary>
    private void OpenLibraries()
    {
        // Base goes first because it sets up the global table that the later openers register
        // their names in. It also brings the coroutine library, which the sandbox chunk extends
        // with start, wait, step and stop.
        OpenLibrary("luaopen_base", "");
        OpenLibrary("luaopen_package", "package");
        OpenLibrary("luaopen_table", "table");
        OpenLibrary("luaopen_string", "string");
        OpenLibrary("luaopen_math", "math");
        OpenLibrary("luaopen_bit", "bit");
        // Opened in full although scripts are left with only traceback and getinfo: the chunk
        // keeps sethook in a local for the instruction limit's stop function.
        OpenLibrary("luaopen_debug", "debug");
        // The chunk replaces this table with one that holds just clock and date.
        OpenLibrary("luaopen_os", "os");
        // Opening the jit module is what switches the compiler on.
        OpenLibrary("luaopen_jit", "jit");
        // Empties the whole stack, not only what was pushed here, so this method must run before
        // the caller keeps anything on it.
        lua_settop(L, 0);
    }

    /// <summary>
    /// Looks up the opener's native address by its exported name and calls it the way Lua's own
    /// luaL_openlibs does, with the library's name as the single argument.
    /// </summary>
    private void OpenLibrary(string entry, string name)
    {
        lua_pushcfunction(L, Export(entry));
        LuaStrings.Push(L, name);
        // The call consumes the function and its argument and keeps no result, so each library
        // leaves the stack as high as it found it.
        lua_call(L, 1, 0);
    }

    /// <summary>
    /// Runs the two chunks in order and stores what they return. _instructionLimit and _waitLimit
    /// must have their final values by now: the chunk chooses its string functions and socket
    /// wrappers once, from the arguments built here, and raising a limit from zero later would not
    /// install them.
    /// </summary>
    private void Sandbox(string moduleDirectory, bool interpreterOnly)
    {
        // The "=" at the start of a chunk name makes Lua show the rest as it is, so messages from
        // this chunk begin with "core:" and a line instead of a quoted piece of source.
        Load(Encoding.UTF8.GetBytes(CoreChunk), "=core");
        // Called with no message handler, since the handler for calls from C# is itself one of the
        // six results. A failure here therefore carries its message without a traceback.
        if (lua_pcall(L, 0, 6, 0) != LUA_OK) throw new LuaException(ErrorText(L, -1));
        // The results lie in return order with grow on top, so they are stored in reverse: grow,
        // missing, call_method, handler, index, wrap. Changing the chunk's return line means
        // changing this sequence too. grow(n) unpacks n nils from an empty table, which makes the
        // VM find room for n values while still inside a protected call.
        LuaStrings.RawSetField(L, LUA_REGISTRYINDEX, GrowKey);
        // The marker is a table created once in the chunk, so it can be told by identity from
        // anything a method returns. A method that gives nil is thus not confused with a method
        // that does not exist.
        MissingRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Looks the method up and calls it within one Lua function, so an error from an __index
        // metamethod and an error from the method body are both caught by the same protected call.
        CallMethodRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Given a message that already contains "\nstack traceback:", this handler returns it
        // unchanged; otherwise it turns the error value into text and adds a traceback from level
        // 2, leaving itself out.
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        IndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // The wrapper around C# functions. When the first result is true it returns the rest;
        // otherwise it raises the error at level 2, and because it tail-calls check, that level is
        // the script's own line. Its unused locals number ReservedSlots + 10 = 200, the most Lua
        // allows in one function, so ReservedSlots cannot be raised above 190 without the chunk
        // failing to compile.
        WrapRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // From here to the Call below, the pushes are the chunk's arguments and must follow the
        // order of the names in its first local statement. A value added, dropped or moved on one
        // side only shifts the meaning of all that come after it.
        Load(Encoding.UTF8.GetBytes(SandboxChunk), "=sandbox");
        // Lua puts the module's name in place of the question mark. "/opt/mods/" and "/opt/mods"
        // both become "/opt/mods/?.so", as trailing slashes are trimmed first. The chunk writes
        // this value back to package.cpath before each C module search.
        LuaStrings.Push(L, moduleDirectory.TrimEnd('/') + "/?.so");
        // Becomes the second entry of package.loaders, after the preload searcher and before the
        // two for C modules, so a script file wins over a C module with the same name.
        PushFunction(ReadModule);
        // Serves both loadfile and dofile. The first hands its nil and message on to the script,
        // while the second raises the message at the line that called dofile.
        PushFunction(LoadFileFunction);
        // The output end of print. The chunk has already turned the arguments into text and joined
        // them with tabs, so a single string arrives: print(1, nil) gives "1", a tab and "nil".
        PushFunction(static (s, L, n) =>
        {
            LuaLog.Write(s.Held(LuaStrings.ToString(L, 1)) ?? string.Empty, string.Empty, LuaLogType.Log);
            return 0;
        });
        // Called by the chunk's wait_on just before it yields. The handle that comes back is kept
        // in a table under the thread, which is how coroutine.stop later finds the wait to cancel.
        PushFunction(StartWait);
        // Gets the handle the chunk kept for the thread. The chunk clears its own entry before
        // calling, so a second coroutine.stop on the same thread does not reach this function.
        PushFunction(static (s, L, n) =>
        {
            s.StopWait(LuaConv.Read<int>(s, L, 1));
            return 0;
        });
        // Asked for the text only when the stop function runs, then raised at level 0, so the
        // message gets no script position in front of it.
        PushFunction(StopReason);
        // Runs ahead of library functions that call back into Lua from C, such as table.sort with
        // its comparison function, require, coroutine.resume, and gsub with a function or a table.
        // A recursion through them then ends in an error a script can catch.
        PushFunction(CheckStack);
        // Used for lpeg patterns whose estimated need exceeds 48 KiB (49,152 bytes). A match on a
        // tree 10 high with captures nested 3 deep needs 10 * 512 + 3 * 10,240 + 3 * 512 = 37,376
        // bytes, so check_stack is enough; with 5 nested captures it is 58,880 and this function
        // is asked for that many.
        PushFunction(StackHolds);
        // Makes the chunk switch the compiler off before it hides the switch from scripts. It is a
        // separate argument from the instruction limit below, but a limited state needs both,
        // because compiled loops do not run the count hook.
        lua_pushboolean(L, interpreterOnly ? 1 : 0);
        // The pattern functions: find and match named at the script's call two levels up (they are tail
        // called), the iterator's and gsub-with-calls' steps three levels up.
        PushFunction(static (s, L, n) => s.Patterns.Find(L, find: true, level: 2));
        // The same search as find, but the script gets the captures, or the whole match when there
        // are none, and not the positions.
        PushFunction(static (s, L, n) => s.Patterns.Find(L, find: false, level: 2));
        // One match at a time for gmatch and for gsub with a function or table. The start it
        // returns counts the characters before the match and the end is the last one in it: for
        // "%d+" on "a1b22" the first step gives 1 and 2, so the chunk takes sub(s, 2, 2) = "1",
        // and the search from 2 gives 3 and 5 for "22".
        PushFunction(static (s, L, n) => s.Patterns.Step(L, level: 3));
        // Only string and number replacements arrive here. The chunk handles functions and tables
        // itself in gsub_calls, which keeps the calls back into Lua out of the matcher.
        PushFunction(static (s, L, n) => s.Patterns.Gsub(L, level: 2));
        // Converts gsub's optional count when the chunk runs the replacement loop itself. It needs
        // no matcher, hence the static call.
        PushFunction(static (s, L, n) => LuaPatternMatcher.Integer(L));
        // Decides which string functions the chunk defines. When true, a search goes to the host
        // unless its work is bounded: "abc" has no special characters and stays with the library,
        // while "%d+" has a quantifier and goes to the host. A 20-character pattern over 4,000
        // characters also goes there, since 20 * 4,000 = 80,000 is over 65,536.
        lua_pushboolean(L, _instructionLimit > 0 ? 1 : 0);
        // Without a wait limit the chunk must see nil in both places: it tests wait_left to decide
        // whether to wrap the socket module's waits at all. Two values are pushed on either path,
        // so that the class lookup after them stays the last argument.
        if (_waitLimit > 0)
        {
            // Charges the seconds it is given and returns what is left; passing 0 only reads the
            // budget. With 2 seconds left, sleep(0.5) runs in full and leaves 1.5, while sleep(5)
            // is cut to 2 and then stopped through wait_over. A wait exactly as long as what is
            // left is not cut.
            PushFunction(WaitLeft);
            // Called after a wait that was cut short and has used up the budget. It has to end the
            // call by raising: if it returned, the script would carry on as though its full wait
            // had passed.
            PushFunction(WaitOver);
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        // The chunk holds this lookup in a local and passes it five fixed socket class names, so
        // scripts get no general way to read the registry. A class the module did not register
        // comes back as nil, and bound_waits skips it.
        PushFunction(static (s, L, n) =>
        {
            // A class's metatable of the socket module, which it keeps in the registry by the class's name.
            lua_pushvalue(L, 1);
            // Replaces the copied name on top of the stack with the registry's value, which is the
            // one result returned.
            lua_rawget(L, LUA_REGISTRYINDEX);
            return 1;
        });
        // The nineteen arguments match the nineteen names the chunk unpacks, and three results
        // come back: resume_waiting, open_c and the table of library pattern functions. Both
        // counts must change along with the chunk.
        Call(19, 3);
        // Taken off the top first: the find, match, gmatch and gsub that the chunk saved before it
        // defined its own versions.
        LuaStrings.RawSetField(L, LUA_REGISTRYINDEX, LibraryPatternsKey);
        _openCModuleRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // The lowest of the three results is resume_waiting, which Wait calls to continue a
        // thread.
        ResumeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // The chunk's last act was to register its stop function through debug.sethook. That
        // installs a native hook which calls the Lua function, so keeping the hook's address lets
        // the host switch it on again later without running any Lua.
        _stopHook = lua_gethook(L);
        // Takes the hook off again at once, so that nothing is counted until a call is given a
        // budget. Removing it this way leaves the stop function where debug.sethook stored it.
        lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    // package.loaders[2]: a module's file through the file reader ("a.b" is asked for as "a/b").
    private static int ReadModule(LuaState s, IntPtr L, int n)
    {
        string name = LuaConv.Read<string>(s, L, 1) ?? string.Empty;
        // Each dot becomes a slash, so "ui.main" is read as "ui/main" and the name given to the
        // reader has no dots left. A file with a dot in its own name cannot be reached through
        // require.
        string fileName = name.Replace('.', '/');
        byte[]? bytes = s.ReadScript(fileName);
        if (bytes == null)
        {
            // A searcher that returns a string tells require to go on to the next one. These
            // strings are joined into the final "module not found" message, which is why this one
            // starts with a line break and a tab.
            LuaStrings.Push(L, "\n\tno file '" + fileName + ".lua' in the script files");
            return 1;
        }
        // Leaves the compiled chunk on the stack as the loader that require will call. The "@"
        // marks the chunk name as a file name, so errors read "ui/main.lua:12:" followed by the
        // message.
        s.Load(StripBom(bytes), "@" + fileName + ".lua");
        return 1;
    }

    /// <summary>
    /// Has two ways to fail: a missing or refused name raises an error in the script, while a file
    /// that cannot be loaded gives nil and a message, as Lua's loadfile does.
    /// </summary>
    private static int LoadFileFunction(LuaState s, IntPtr L, int n)
    {
        string name = LuaConv.Read<string>(s, L, 1) ?? throw new LuaException("loadfile: a file name is needed (reading standard input is not available)");
        // Stands before the try block on purpose: inside it, a refused name would turn into an
        // ordinary nil result that a script could take for a missing file.
        LuaFileNames.Check(name);
        try
        {
            s.LoadFile(name);
            return 1;
        }
        catch (LuaException e)
        {
            // Only the top two values count as results, so anything a failed load left below them
            // on the stack is ignored.
            lua_pushnil(L);
            LuaStrings.Push(L, e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Arguments are the running thread, the kind of wait and the seconds, which wait_on fills with
    /// 0 when the script gave none. The handle must be returned before the thread yields, as the
    /// chunk stores it first.
    /// </summary>
    private static int StartWait(LuaState s, IntPtr L, int n)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw LuaConv.Mismatch(L, 1, "thread");
        int kind = LuaConv.Read<int>(s, L, 2);
        float seconds = LuaConv.Read<float>(s, L, 3);
        // Checked before the thread is put in the registry, so a state without an adapter raises
        // the error and leaves no reference behind.
        LuaCoroutineAdapter adapter = s.CoroutineAdapter ?? throw new LuaException("no task adapter is set: waits need the script client");
        // Keeps the thread alive while it sleeps. The chunk's own table of waits has weak keys, so
        // without this reference the collector could take a waiting coroutine that the script no
        // longer holds.
        lua_pushvalue(L, 1);
        int threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int handle = adapter.StartCoroutine(s.Wait(threadRef, kind, seconds));
        // The handle exists only once the adapter has accepted the iterator, so Wait cannot be
        // told it and later finds its entry by the thread reference instead.
        s._waitThreads[handle] = threadRef;
        lua_pushinteger(L, handle);
        return 1;
    }

    /// <summary>
    /// Cancels a wait that has not ended yet. It leaves the Lua thread suspended and does not
    /// resume it.
    /// </summary>
    private void StopWait(int handle)
    {
        // Removing the entry comes first and settles who releases the reference. If handle 5 has
        // already run to its end, Wait has removed it, the method returns here, and the reference
        // number, which the registry may since have given to something else, is left alone.
        if (!_waitThreads.Remove(handle, out int threadRef)) return;
        CoroutineAdapter?.StopCoroutine(handle);
        // A stopped iterator does not get to its own release, so it is done here, and also when
        // the adapter has been unset in the meantime.
        Unref(threadRef);
    }

    /// <summary>
    /// The iterator the adapter runs for one wait: it yields once, then resumes the Lua thread. The
    /// code after the yield runs from the adapter, outside any call from a script, so errors have
    /// to be dealt with here.
    /// </summary>
    private System.Collections.IEnumerator Wait(int threadRef, int kind, float seconds)
    {
        // Kinds come from the chunk: 0 is coroutine.wait, 1 is step, 2 is waitforfixedupdate and 3
        // is waitforendofframe. Kind 1 has no case of its own and yields null through the default.
        yield return kind switch
        {
            0 => new WaitSeconds(seconds),
            2 => WaitFixedStep.Instance,
            3 => WaitEndOfFrame.Instance,
            _ => null,
        };
        // The state may have been closed while the wait was pending; its stack and registry must
        // not be touched after that, not even to release the reference.
        if (IsClosed) yield break;
        // Searches by value, as this iterator does not know its handle. A live reference number
        // belongs to one thread only, so at most one entry matches, and the break leaves the loop
        // right after the dictionary has changed.
        foreach (KeyValuePair<int, int> entry in _waitThreads)
        {
            if (entry.Value == threadRef)
            {
                // Done before the thread runs: if the resumed script stops this same handle,
                // StopWait finds no entry and does not release the reference a second time.
                _waitThreads.Remove(entry.Key);
                break;
            }
        }
        int top = lua_gettop(L);
        try
        {
            // resume_waiting clears the chunk's record of the wait and does nothing unless the
            // thread is still suspended, so a coroutine that the script has meanwhile resumed to
            // its end by hand is passed over.
            PushRef(ResumeRef);
            PushRef(threadRef);
            // The thread is on the stack as an argument by now, so it outlives the release.
            // Releasing before the call also covers a failing script, and a coroutine that waits
            // again gets a new reference of its own from StartWait.
            luaL_unref(L, LUA_REGISTRYINDEX, threadRef);
            Call(1, 0, "a resumed wait");
        }
        catch (LuaException e)
        {
            // There is no script left to hand the error to, so it is logged here and does not
            // reach the adapter. The message already has the coroutine's traceback, which
            // resume_waiting added.
            LuaLog.Write(e.Message, string.Empty, LuaLogType.Exception);
        }
        finally
        {
            Leave(top);
        }
    }
}

/// <summary>The names scripts may ask for: relative paths inside the script directories, never rooted and never with "..".</summary>
public static class LuaFileNames
{
    /// <summary>Raises <see cref="LuaException"/> for a name that could leave the script directories.</summary>
    public static void Check(string name)
    {
        // Turns the test's false into an exception. LoadFileFunction calls this outside its try
        // block, so the script sees an error and not a nil result.
        if (IsSafe(name)) return;
        throw new LuaException($"the script name '{name}' is refused: script files are named by relative paths without '..'");
    }

    /// <summary>
    /// Judges the text of the name only, without looking at the disk. "ui/main" and "a..b" pass;
    /// "../x", "ui\..\x", "/x" and "C:x" do not.
    /// </summary>
    public static bool IsSafe(string name)
    {
        // The test for an empty name must come first, as the next line reads the first character.
        // A colon is refused anywhere in the name, which covers drive letters, and a zero
        // character because native file functions would end the name there.
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0 || name.IndexOf(':') >= 0) return false;
        // Both slashes are tested by hand because Path.IsPathRooted follows the platform it runs
        // on: a leading backslash counts as rooted on Windows but not on Linux.
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name)) return false;
        // Splits on both separators on every platform, so "ui\..\x" is seen as three parts even
        // where the backslash is an ordinary character in file names.
        foreach (string part in name.Split('/', '\\'))
        {
            // Compares whole parts, so two dots inside a longer name, as in "a..b", are allowed.
            // Empty parts and a single dot pass as well.
            if (part == "..") return false;
        }
        return true;
    }
}
