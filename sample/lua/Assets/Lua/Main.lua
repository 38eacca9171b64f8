-- The scripts' entry: the shell runs this file, then calls Main once.
local Facade = require "Lobby.Facade"
local Shell = require "Lobby.Shell"

function Main()
  -- The texts first: a content failure from here on shows the shell's dialog with its sentence.
  Shell.InstallLocalization()
  qv = qv or {}
  qv.facade = Facade.New()
  qv.facade:ShowLobby()
end
