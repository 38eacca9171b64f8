-- The scripts' entry: the shell runs this file, then calls Main once.
local Facade = require "Lobby.Facade"

function Main()
  qv = qv or {}
  qv.facade = Facade.New()
  qv.facade:ShowLobby()
end
