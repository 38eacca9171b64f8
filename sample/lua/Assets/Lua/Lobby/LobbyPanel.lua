-- The lobby: a title, the battle button and the last battle's result.
local Shell = require "Lobby.Shell"

local LobbyPanel = {}
LobbyPanel.__index = LobbyPanel

LobbyPanel.TemplatePath = "Assets/Bundles/UI/Lobby/Lobby.prefab"

function LobbyPanel.New(onBattle)
  local self = setmetatable({}, LobbyPanel)
  self.root = Shell.Instantiate(LobbyPanel.TemplatePath, nil)
  self.root.Name = "Lobby"
  self.button = Shell.Find(self.root, "Panel/BattleButton", RunaEngine.UI.Button)
  self.caption = Shell.Find(self.root, "Panel/BattleButton/Text", RunaEngine.UI.Text)
  self.result = Shell.Find(self.root, "Panel/Result", RunaEngine.UI.Text)
  self.button.OnClick:AddListener(function()
    if self.button.Interactable then onBattle() end
  end)
  return self
end

function LobbyPanel:SetVisible(visible)
  self.root:SetActive(visible)
end

-- While a battle is prepared or runs, the button cannot start another.
function LobbyPanel:SetBusy(busy)
  self.button.Interactable = not busy
  self.caption.Value = busy and "..." or "Battle"
end

function LobbyPanel:ShowResult(text)
  self.result.Value = text
end

return LobbyPanel
