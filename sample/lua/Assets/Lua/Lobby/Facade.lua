-- The scripts' root object, reached by the shell's tools as the table "qv.facade": the lobby, the battle manager
-- and the back key.
local LobbyPanel = require "Lobby.LobbyPanel"
local BattleManager = require "Lobby.BattleManager"

local Facade = {}
Facade.__index = Facade

function Facade.New()
  local self = setmetatable({}, Facade)
  self.battleManager = BattleManager.New(self)
  -- The device's back key (Escape on the desktop): kept by the scripts while a battle shows.
  self.onBack = function() return self:OnBack() end
  Orbi.OrbiApi.GetInvoker():AddListener(self.onBack)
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
    self.lobby = LobbyPanel.New(BattleManager.Battles, function(battle) self:StartBattle(battle.Key) end)
    -- The first battle need not wait for the sheets: they load now, while the lobby shows.
    self.lobby:ShowStatus("Preparing...")
    self.lobby:SetBusy(true)
    self.battleManager:Prepare(function(ok)
      self.lobby:SetBusy(false)
      self.lobby:ShowStatus(ok and "" or "The battles could not be prepared")
    end)
    coroutine.start(function()
      while true do
        if self.lobby:IsVisible() then self.lobby:Update() end
        coroutine.step()
      end
    end)
  end
  self.lobby:SetVisible(true)
  print("The lobby is shown.")
end

-- A battle button of the lobby ("OneLane", "TwoLanes"; the first battle when none is named).
function Facade:StartBattle(key)
  local battle = key and BattleManager.Find("Key", key) or BattleManager.Battles[1]
  if battle == nil then error("no sample battle " .. tostring(key), 2) end
  return self.battleManager:StartBattle(battle)
end

-- The lobby says at once that a battle loads, and makes way once its field shows.
function Facade:OnBattleStarting(name)
  local lobby = self.lobby
  if lobby == nil then return end
  lobby:SetBusy(true)
  lobby:ShowStatus("Loading " .. name .. "...")
end

function Facade:OnBattleShown()
  if self.lobby ~= nil then self.lobby:SetVisible(false) end
end

function Facade:OnBattleEnded(result)
  local lobby = self.lobby
  if lobby == nil then return end
  lobby:SetVisible(true)
  lobby:SetBusy(false)
  lobby:ShowStatus(result)
end

-- Whether a control shown over the lobby or the battle has the selection (a text field of the debug console): its
-- keys are its own meanwhile, the back key too, which ends its edit.
function Facade:SelectionOverGame()
  local events = RunaEngine.EventSystems.EventSystem.Current
  local selected = events ~= nil and events.SelectedObject or nil
  if selected == nil or not selected.ActiveInHierarchy then return false end
  local function within(view) return view ~= nil and view.root ~= nil and selected.Transform:IsChildOf(view.root.Transform) end
  return not within(self.lobby) and not within(self.battleManager:GetPanel())
end

-- The back key: a control shown over the game that has the selection keeps it; a battle's interface takes it (a
-- confirm before leaving); elsewhere it goes on to the platform.
function Facade:OnBack()
  if self:SelectionOverGame() then return false end
  local panel = self.battleManager:GetPanel()
  if panel ~= nil and panel:OnBack() then return false end
  return true
end

return Facade
