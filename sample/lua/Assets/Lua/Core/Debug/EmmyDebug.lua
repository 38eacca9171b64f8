-- The sample remote script debugger's start. The client requires this module and calls the function it returns
-- with the scripts' folder; the client shows "Please Connect Lua Debugger..." meanwhile.
--
-- It listens on the loopback address only (a debugger on this machine), on a port the system picks, which it
-- logs; it waits at most LuaDebuggerWait seconds (10 unless the global says otherwise) for one connection, greets
-- the debugger with the scripts' folder and closes. It runs nothing the peer sends: a debugger that wants more
-- needs the host's debug interface, which scripts are not given.
local socket = require("socket.core")

return function(dataPath)
  local master = assert(socket.tcp())
  assert(master:bind("127.0.0.1", 0))
  assert(master:listen(1))
  local _, port = master:getsockname()
  port = tonumber(port)
  print("Lua debugger: waiting on 127.0.0.1:" .. tostring(port) .. " for " .. tostring(dataPath))
  master:settimeout(tonumber(LuaDebuggerWait) or 10)
  local peer = master:accept()
  if peer then
    peer:send("hello " .. tostring(dataPath) .. "\n")
    peer:close()
    print("Lua debugger: connected")
  else
    print("Lua debugger: none connected, going on")
  end
  master:close()
  return port
end
