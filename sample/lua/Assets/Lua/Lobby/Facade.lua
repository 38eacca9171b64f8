-- The scripts' root object, reached by the shell's tools as the table "qv.facade".
local LobbyPanel = require "Lobby.LobbyPanel"
local BattleManager = require "Lobby.BattleManager"

local Facade = {}
Facade.__index = Facade

function Facade.New()
  local self = setmetatable({}, Facade)
  self.battleManager = BattleManager.New(self)
  return self
end

function Facade:GetBattleManager()
  return self.battleManager
end

function Facade:GetLobby()
  return self.lobby
end

function Facade:ShowLobby()
  if self.lobby == nil then
    self.lobby = LobbyPanel.New(function() self:StartBattle() end)
  end
  self.lobby:SetVisible(true)
  print("The lobby is shown.")
end

-- The lobby's battle button.
function Facade:StartBattle()
  self.battleManager:StartSample()
end

-- The lobby makes way for a battle (the sample's or a replay) and comes back with its result.
function Facade:OnBattleStarting()
  local lobby = self.lobby
  if lobby == nil then return end
  lobby:SetBusy(true)
  lobby:ShowResult("")
  lobby:SetVisible(false)
end

function Facade:OnBattleEnded(result)
  local lobby = self.lobby
  if lobby == nil then return end
  lobby:SetVisible(true)
  lobby:SetBusy(false)
  lobby:ShowResult(result)
end

return Facade
