-- The lobby: a title, a button per sample battle and a status line (loading, or the last battle's result). The
-- first button has the keyboard's focus, so Enter starts it; the arrow keys move the focus.
local Shell = require "Lobby.Shell"

local LobbyPanel = {}
LobbyPanel.__index = LobbyPanel

LobbyPanel.TemplatePath = "Assets/Bundles/UI/Lobby/Lobby.prefab"

local Idle = RunaEngine.Color.New(0.25, 0.55, 0.3, 1)
local Focused = RunaEngine.Color.New(0.36, 0.72, 0.42, 1)
local Busy = RunaEngine.Color.New(0.3, 0.34, 0.32, 1)

-- battles: the sample battles (Key, Name); onBattle(battle) when one is chosen.
function LobbyPanel.New(battles, onBattle)
  local self = setmetatable({}, LobbyPanel)
  self.root = Shell.Instantiate(LobbyPanel.TemplatePath, nil)
  self.root.Name = "Lobby"
  self.status = Shell.Find(self.root, "Panel/Status", RunaEngine.UI.Text)
  self.buttons = {}
  self.busy = false
  for _, battle in ipairs(battles) do
    local path = "Panel/" .. battle.Key
    local entry = {
      Battle = battle,
      Button = Shell.Find(self.root, path, RunaEngine.UI.Button),
      Image = Shell.Find(self.root, path, RunaEngine.UI.Image),
      Caption = Shell.Find(self.root, path .. "/Text", RunaEngine.UI.Text),
    }
    entry.Caption.Value = battle.Name
    entry.Button.OnClick:AddListener(function()
      if entry.Button.Interactable and not self.busy then onBattle(battle) end
    end)
    self.buttons[#self.buttons + 1] = entry
  end
  self.focus = 1
  return self
end

function LobbyPanel:SetVisible(visible)
  self.root:SetActive(visible)
  if visible then self:Focus(self.focus) end
end

function LobbyPanel:IsVisible()
  return self.root.ActiveSelf
end

-- Gives the keyboard focus to button i (the event system's selection, which Enter submits).
function LobbyPanel:Focus(i)
  self.focus = i
  local events = RunaEngine.EventSystems.EventSystem.Current
  if events ~= nil and self.buttons[i] ~= nil then events:SetSelectedGameObject(self.buttons[i].Button.GameObject) end
  self:Paint()
end

function LobbyPanel:Paint()
  for i, entry in ipairs(self.buttons) do
    entry.Image.Color = self.busy and Busy or (i == self.focus and Focused or Idle)
  end
end

-- Whether the object is one of the lobby's buttons.
function LobbyPanel:Holds(object)
  for _, entry in ipairs(self.buttons) do
    if entry.Button.GameObject == object then return true end
  end
  return false
end

-- Each frame while shown: the arrow keys move the focus, and a button keeps it (also when the event system that
-- had it went, as the updater's does when its scene unloads, a click elsewhere took it, what had it was hidden,
-- or a press on another of the lobby's buttons took it without a click, so that Enter starts the painted one).
-- A control shown over the lobby that has the selection (a text field of the debug console) keeps it, and the
-- keys are its own meanwhile.
function LobbyPanel:Update()
  local events = RunaEngine.EventSystems.EventSystem.Current
  local entry = self.buttons[self.focus]
  if events ~= nil and entry ~= nil then
    local selected = events.SelectedObject
    -- Usually the painted button has it, and nothing more is asked.
    if selected ~= entry.Button.GameObject then
      if selected ~= nil and selected.ActiveInHierarchy and not self:Holds(selected) then return end
      self:Focus(self.focus)
    end
  end
  local Input, Key = RunaEngine.Input, RunaEngine.KeyCode
  if Input.GetKeyDown(Key.DownArrow) or Input.GetKeyDown(Key.Tab) then
    self:Focus(self.focus % #self.buttons + 1)
  elseif Input.GetKeyDown(Key.UpArrow) then
    self:Focus((self.focus - 2) % #self.buttons + 1)
  end
end

-- While a battle loads or runs, no button starts another.
function LobbyPanel:SetBusy(busy)
  self.busy = busy
  for _, entry in ipairs(self.buttons) do entry.Button.Interactable = not busy end
  self:Paint()
end

function LobbyPanel:ShowStatus(text)
  self.status.Value = text
end

return LobbyPanel
