-- The battle interface: the hand of cards, the deployment cost with its recovery and the slots left, the wave and
-- the camp's hit points, speed, pause and quit, power level-up, and the result with a few figures of the battle.
-- It follows the battle through the host's messages and acts through the host's requests: a chosen card is
-- placed on the tile clicked (the tiles it may take are marked meanwhile), and a refused placement says why.
local Shell = require "Lobby.Shell"
local Units = require "Lobby.Units"

local BattlePanel = {}
BattlePanel.__index = BattlePanel

BattlePanel.TemplatePath = "Assets/Bundles/UI/Battle/BattlePanel.prefab"
BattlePanel.CardPath = "Assets/Bundles/UI/Battle/Card.prefab"
BattlePanel.MarkerPath = "Assets/Bundles/Battle/TileMarker.prefab"

-- The speeds the speed button steps through.
BattlePanel.Speeds = { 1, 2, 3 }
-- Seconds a refusal stays on screen.
BattlePanel.NoticeTime = 2.5
-- Card width and gap in the hand, canvas units.
BattlePanel.CardStep = 122
-- A placed general faces the monsters' entry, which lies at the low end of the lanes.
BattlePanel.StandRotation = 180

local Messages = "Battle.Com.Context.Message."
BattlePanel.MessageClasses = {
  Started = Messages .. "State.BattleStartedMessage",
  Ended = Messages .. "State.BattleEndedMessage",
  Cost = Messages .. "State.BattleDeploymentCostAvailableUpdateMessage",
  Slots = Messages .. "State.BattleDeployableCountUpdateMessage",
  Wave = Messages .. "State.BattlePVEWaveProgressMessage",
  Camp = Messages .. "State.BattlePVECampHPUpdateMessage",
  PowerUp = Messages .. "State.BattlePowerLevelUpFeatureStateChangedMessage",
  CardUpdate = Messages .. "Things.Cards.CardUpdateMessage",
  CardGroup = Messages .. "Things.Cards.CardGroupUpdateMessage",
}

local Requests = "Battle.Com.Context.Command.Requests."
BattlePanel.RequestClasses = {
  Place = Requests .. "PlaceCardRequest",
  Occupied = Requests .. "RetrieveOccupiedTilesRequest",
  Quit = Requests .. "QuitBattleRequest",
  PowerUp = Requests .. "PowerLevelUpRequest",
}

-- A refused request's error code, in a few words.
BattlePanel.ErrorTexts = {
  ID_DEPLOYMENT_COST_NOT_SATISFIED = "Not enough deployment cost",
  ID_DEPLOYMENT_COOLING = "The card is still resting",
  ID_GENERAL_DEPLOYABLE_COUNT_NOT_ENOUGH = "No slot left for another unit",
  ID_POSITION_HAS_BEEN_OCCUPIED = "That tile is taken",
  ID_GENERAL_CANNOT_PLACE_AT_TILE = "The unit cannot stand on that tile",
  ID_NO_TILE_DATA = "That is no tile",
  ID_CARD_DEVICE_NO_AVAILABLE_COUNT_LEFT = "None of these left",
  ID_CANNOT_PLACE_BOX_AT_SPECIFIED_POSITION = "That would block the monsters' path",
  ID_GENERAL_HAS_ALREADY_EXIST = "That general is on the field already",
  ID_BATTLE_STATE_INVALID = "The battle is not running",
  ID_OPERATION_NOT_PERMITTED_IN_AUTO_MODE = "Not while the battle replays",
  ID_POWER_LEVEL_UP_NOT_ENABLED = "Powering up is not possible now",
  ID_POWER_LEVEL_MAX = "It has its highest power already",
  ID_DEPLOYMENT_COST_TO_POWER_LEVEL_UP_NOT_SATISFIED = "Not enough deployment cost to power up",
}

local reflect = Platform.Lua.LuaReflection
local Vector2, Vector3, Color = RunaEngine.Vector2, RunaEngine.Vector3, RunaEngine.Color

local function get(object, name) return reflect.GetField(object, name) end

local function number(value)
  if type(value) == "number" then return value end
  if value == nil then return 0 end
  return tonumber(tostring(value)) or 0
end

-- Whether an enumeration value read by reflection is the member of that name (or number).
local function is(value, name, member)
  return value == member or tostring(value) == name
end

-- A fixed-point value as a Lua number.
local function fixed(value)
  if value == nil then return 0 end
  return value:AsFloat()
end

-- The items of a list of objects the scripts read by reflection.
local function items(list)
  local out = {}
  if list == nil then return out end
  local n = number(get(list, "Count"))
  for i = 0, n - 1 do out[#out + 1] = reflect.GetItem(list, i) end
  return out
end

local function text(root, path) return Shell.Find(root, path, RunaEngine.UI.Text) end

local function button(root, path) return Shell.Find(root, path, RunaEngine.UI.Button) end

-- owner: the battle manager, which runs the battle until the panel is closed.
function BattlePanel.New(owner)
  local self = setmetatable({}, BattlePanel)
  self.owner = owner
  self.root = Shell.Instantiate(BattlePanel.TemplatePath, nil)
  self.root.Name = "BattlePanel"
  local canvas = Shell.Find(self.root, "Canvas")
  self.canvas = canvas
  self.wave = text(canvas, "Top/Wave")
  self.camp = text(canvas, "Top/Camp")
  self.speedText = text(canvas, "Top/Speed/Text")
  self.pauseText = text(canvas, "Top/Pause/Text")
  self.costValue = text(canvas, "Cost/Value")
  self.costBar = Shell.Find(canvas, "Cost/Bar/Fill", RunaEngine.UI.Image)
  self.slots = text(canvas, "Cost/Slots")
  self.hand = Shell.Find(canvas, "Hand")
  self.notice = text(canvas, "Notice")
  self.hint = text(canvas, "Hint")
  self.levelUp = Shell.Find(canvas, "LevelUp")
  self.confirm = Shell.Find(canvas, "Confirm")
  self.result = Shell.Find(canvas, "Result")
  self.cards = {}
  self.order = {}
  self.markers = {}
  self.freeMarkers = {}
  self.speedIndex = 1
  self.noticeLeft = 0
  self.placed = 0
  self.listeners = {}
  self.closed = false
  self.choice = nil

  button(canvas, "Top/Speed").OnClick:AddListener(function() self:NextSpeed() end)
  button(canvas, "Top/Pause").OnClick:AddListener(function() self:TogglePause() end)
  button(canvas, "Top/Quit").OnClick:AddListener(function() self:AskToLeave() end)
  button(canvas, "Confirm/Yes").OnClick:AddListener(function() self:Leave() end)
  button(canvas, "Confirm/No").OnClick:AddListener(function() self:Stay() end)
  button(canvas, "Result/Replay").OnClick:AddListener(function() self:Close("replay") end)
  button(canvas, "Result/Lobby").OnClick:AddListener(function() self:Close("lobby") end)
  button(canvas, "LevelUp").OnClick:AddListener(function() self:PowerUp() end)
  return self
end

-- Follows the battle of service (created, not started) on the field of tiles (its tile map), seen through camera,
-- with its displays over units under hud. A replay shows the hand but takes no cards.
function BattlePanel:Attach(service, tiles, camera, hud, replay)
  self.service = service
  self.hud = hud
  self.tiles = tiles
  self.camera = camera
  self.replay = replay
  self.flags = {}
  for i, tile in ipairs(items(tiles.Tiles)) do self.flags[i - 1] = number(get(tile, "Flag")) end
  self.hint.Value = replay and "Replay" or ""
  local dispatcher = service:GetEventDispatcher()
  local function listen(key, handler)
    local id = service:GetMessageId(BattlePanel.MessageClasses[key])
    self.listeners[#self.listeners + 1] = dispatcher:AddEventListener(function(e) handler(self, e:GetContext()) end, id)
  end
  listen("Started", BattlePanel.OnStarted)
  listen("Cost", BattlePanel.OnCost)
  listen("Slots", BattlePanel.OnSlots)
  listen("Wave", BattlePanel.OnWave)
  listen("Camp", BattlePanel.OnCamp)
  listen("CardUpdate", BattlePanel.OnCardUpdate)
  listen("CardGroup", BattlePanel.OnCardGroup)
  listen("PowerUp", BattlePanel.OnPowerUpState)
  listen("Ended", BattlePanel.OnEnded)
end

function BattlePanel:IsClosed() return self.closed end

-- What the player chose on the result: "lobby" or "replay"; nil before.
function BattlePanel:GetChoice() return self.choice end

function BattlePanel:Close(choice)
  self.choice = choice
  self.closed = true
end

function BattlePanel:Destroy()
  self:ClearMarkers()
  for _, marker in ipairs(self.freeMarkers) do RunaEngine.EngineObject.Destroy(marker) end
  self.freeMarkers = {}
  if self.root ~= nil then RunaEngine.EngineObject.Destroy(self.root) end
  self.root = nil
end

-- ---- what the battle tells ----

function BattlePanel:OnStarted(message)
  self.waveMax = number(get(message, "WaveProgressMaximum"))
  self:ShowWave(number(get(message, "WaveProgressCurrent")), self.waveMax)
  self:ShowCamp(number(get(message, "CampHpCurrent")), number(get(message, "CampHpMaximum")))
  self.costMax = fixed(get(message, "DeploymentCostMaximum"))
  self:ShowCost(fixed(get(message, "DeploymentCostAvailable")), fixed(get(message, "DeploymentCostRecoverSpeed")))
  self:ShowSlots(number(get(message, "DeployableCountLeft")), number(get(message, "DeployableCountMaximum")))
  self:SetCards(get(message, "CardGroup"))
end

function BattlePanel:OnCardGroup(message) self:SetCards(get(message, "CardGroup")) end

function BattlePanel:OnCost(message) self:ShowCost(fixed(get(message, "Available")), fixed(get(message, "Speed"))) end

function BattlePanel:OnSlots(message) self:ShowSlots(number(get(message, "Left")), number(get(message, "Maximum"))) end

function BattlePanel:OnWave(message) self:ShowWave(number(get(message, "Current")), number(get(message, "Maximum"))) end

function BattlePanel:OnCamp(message) self:ShowCamp(number(get(message, "Current")), number(get(message, "Maximum"))) end

function BattlePanel:OnCardUpdate(message)
  local card = get(message, "Card")
  if card ~= nil then self:UpdateCard(card) end
end

function BattlePanel:OnPowerUpState(message)
  self.powerUpEnabled = get(message, "Enabled") == true
  self:ShowPowerUp()
end

-- The battle's end: the figures of its end and of the interface's own displays, and the way on.
function BattlePanel:OnEnded(message)
  self.ended = true
  self:Select(nil)
  self.confirm:SetActive(false)
  local won = is(get(message, "result"), "Win", 0)
  local quit = is(get(message, "reason"), "Quit", 1)
  -- A replay's record is of the replay (a replay left early holds none of the player's later commands): the
  -- record kept stays the one of the battle played.
  if not self.replay then self.owner:KeepRecord(get(message, "recordData")) end
  local title = quit and "Left the battle" or (won and "Victory" or "Defeat")
  local lines = {
    string.format("Waves  %d / %d", number(get(message, "waveCur")), number(get(message, "waveMax"))),
    string.format("Monsters defeated  %d / %d", number(get(message, "monsterKilled")), number(get(message, "monsterMax"))),
    string.format("Camp  %d / %d", number(get(message, "campHP")), number(get(message, "campHPMax"))),
  }
  lines[#lines + 1] = string.format("Units placed  %d", self.placed)
  -- The cost as its display shows it: the battle tells every change of its whole number, the last one before the end.
  if self.cost ~= nil then
    lines[#lines + 1] = string.format("Deployment cost left  %d", math.floor(self.cost))
  end
  text(self.result, "Title").Value = title
  -- The hint ("Replay" in a replay) lies under the result's buttons.
  self.hint.Value = ""
  text(self.result, "Figures").Value = table.concat(lines, "\n")
  -- The displays over units would draw over the result.
  if self.hud ~= nil then self.hud:SetActive(false) end
  self.result:SetActive(true)
end

-- ---- the top bar and the cost ----

function BattlePanel:ShowWave(current, maximum)
  self.wave.Value = string.format("Wave %d / %d", current, maximum)
end

function BattlePanel:ShowCamp(current, maximum)
  self.camp.Value = string.format("Camp %d / %d", current, maximum)
end

function BattlePanel:ShowCost(available, speed)
  self.cost = available
  self.costSpeed = speed
  self.costValue.Value = tostring(math.floor(available))
  self.costBar.FillAmount = (self.costMax ~= nil and available >= self.costMax) and 1 or (available - math.floor(available))
  self:RefreshCards()
end

function BattlePanel:ShowSlots(left, maximum)
  self.slotsLeft = left
  self.slots.Value = string.format("Slots %d / %d", left, maximum)
end

function BattlePanel:NextSpeed()
  self.speedIndex = self.speedIndex % #BattlePanel.Speeds + 1
  local speed = BattlePanel.Speeds[self.speedIndex]
  self.service.TimeScale = speed
  self.speedText.Value = "x" .. speed
end

-- While the confirm asks, the battle stays paused: its answer gives back the pause as it was. A paused battle takes
-- no card: it would take the placement at once, but the cost, the slots and the card would tell of it only in the
-- first frame after the pause, so a card chosen before lets go.
function BattlePanel:TogglePause()
  if self:IsAsking() then return end
  self.service.IsPausing = not self.service.IsPausing
  if self.service.IsPausing then self:Select(nil) end
  self:ShowPause()
end

function BattlePanel:ShowPause()
  self.pauseText.Value = self.service.IsPausing and "Resume" or "Pause"
end

-- ---- leaving ----

-- The back key: closes the confirm, leaves a finished battle, else asks whether to leave. True: handled.
function BattlePanel:OnBack()
  if self.closed then return false end
  -- The battle is still being built: nothing to leave yet, and the key does not go on to the platform.
  if self.service == nil then return true end
  if self.ended then
    self:Close("lobby")
  elseif self.confirm.ActiveSelf then
    self:Stay()
  else
    self:AskToLeave()
  end
  return true
end

-- Asked once: a second Quit while the confirm shows (a double click) must not take the pause it made for the player's.
function BattlePanel:AskToLeave()
  if self:IsAsking() then return end
  self:Select(nil)
  self.wasPausing = self.service.IsPausing
  self.service.IsPausing = true
  text(self.confirm, "Message").Value = "Leave the battle?"
  self.confirm:SetActive(true)
end

function BattlePanel:Stay()
  self.confirm:SetActive(false)
  if not self.ended then
    self.service.IsPausing = self.wasPausing == true
    self:ShowPause()
  end
end

-- Whether the battle waits for an answer (the confirm's, or the result's), so that the hand, Pause and Quit take
-- nothing meanwhile.
function BattlePanel:IsAsking()
  return self.ended or self.confirm.ActiveSelf
end

function BattlePanel:Leave()
  self.confirm:SetActive(false)
  self.service.IsPausing = false
  self.service:SendRequest(self.service:CreateRequest(BattlePanel.RequestClasses.Quit))
end

-- ---- the hand ----

-- The hand as the battle holds it: a card new to it is made (at the end), a card it no longer holds (a device card
-- whose last device went on the field, a general card the level took away) leaves, and the others close up. The
-- cards keep the places they were first shown in (the battle's own order puts placed generals last), so a card
-- does not move away under the pointer after a placement.
function BattlePanel:SetCards(group)
  if group == nil then return end
  local held = {}
  for _, card in ipairs(items(get(group, "Cards"))) do
    self:UpdateCard(card)
    held[self.cards[number(get(card, "Id"))]] = true
  end
  local kept = {}
  for _, view in ipairs(self.order) do
    if held[view] then kept[#kept + 1] = view else self:DropCard(view) end
  end
  self.order = kept
  for i, view in ipairs(kept) do view.Root.Transform.AnchoredPosition = Vector2.New((i - 1) * BattlePanel.CardStep, 0) end
end

-- Takes a card out of the hand. A device card leaves when its last devices went on the field, which no card
-- update tells: they count as placed here.
function BattlePanel:DropCard(view)
  if view.IsDevice and view.CountLeft > 0 then self.placed = self.placed + view.CountLeft end
  if self.selected == view then self:Select(nil) end
  self.cards[view.Id] = nil
  RunaEngine.EngineObject.Destroy(view.Root)
  view.Root = nil
end

-- Shows a card of the battle (made on first sight): its unit, cost, count left and rest.
function BattlePanel:UpdateCard(card)
  local id = number(get(card, "Id"))
  local view = self.cards[id]
  local seen = view ~= nil
  if view == nil then
    local root = Shell.Instantiate(BattlePanel.CardPath, self.hand.Transform)
    root.Name = "Card" .. id
    local generalId, deviceId = number(get(card, "GeneralId")), number(get(card, "DeviceId"))
    local unit = Units.Of(generalId, deviceId)
    view = {
      Id = id, Root = root, Unit = unit, GeneralId = generalId, DeviceId = deviceId,
      Button = root:GetComponent(typeof(RunaEngine.UI.Button)),
      Cost = text(root, "CostBadge/Cost"), Count = text(root, "Count"),
      Rest = Shell.Find(root, "Rest", RunaEngine.UI.Image), RestTime = text(root, "Rest/Time"),
      Selected = Shell.Find(root, "Selected"),
    }
    text(root, "Name").Value = unit.Name
    Shell.Find(root, "Portrait", RunaEngine.UI.Image).Color = Color.New(unit.Color[1], unit.Color[2], unit.Color[3], 1)
    view.Button.OnClick:AddListener(function() self:Choose(view) end)
    self.cards[id] = view
    self.order[#self.order + 1] = view
    local rect = root.Transform
    rect.AnchoredPosition = Vector2.New((#self.order - 1) * BattlePanel.CardStep, 0)
  end
  local wasDeployed, countBefore = view.Deployed, view.CountLeft
  view.CostValue = number(get(card, "DeploymentCost"))
  view.RestLeft = fixed(get(card, "DeploymentAgainTimeLeft"))
  view.RestTotal = fixed(get(card, "DeploymentAgainInterval"))
  view.IsDevice = view.DeviceId > 0 and view.GeneralId <= 0
  view.CountLeft = number(get(card, "DeviceCountLeft"))
  view.Deployed = get(card, "IsGeneralDeployed") == true
  view.PowerLevel = number(get(card, "GeneralPowerLevel"))
  -- A placement is seen on its card (its general goes on the field, a device's count drops), also in a replay,
  -- and counts whether or not the unit is still on the field at the end.
  if seen then
    if view.Deployed and not wasDeployed then self.placed = self.placed + 1 end
    if view.IsDevice and view.CountLeft < countBefore then self.placed = self.placed + countBefore - view.CountLeft end
  end
  view.Cost.Value = tostring(view.CostValue)
  self:RefreshCard(view)
end

-- Whether a card can be placed now, and the words on it.
function BattlePanel:RefreshCard(view)
  local resting = view.RestLeft > 0
  if view.IsDevice then
    view.Count.Value = "x" .. view.CountLeft
  elseif view.Deployed then
    view.Count.Value = view.PowerLevel > 0 and ("power " .. view.PowerLevel) or "on field"
  else
    view.Count.Value = ""
  end
  view.Rest.FillAmount = (resting and view.RestTotal > 0) and math.min(1, view.RestLeft / view.RestTotal) or 0
  view.RestTime.Value = resting and tostring(math.ceil(view.RestLeft)) or ""
  local affordable = self.cost == nil or self.cost >= view.CostValue
  local usable = not resting and not view.Deployed and (not view.IsDevice or view.CountLeft > 0)
  view.Ready = usable and affordable
  view.Cost.Color = affordable and Color.New(0.15, 0.1, 0, 1) or Color.New(0.75, 0.1, 0.1, 1)
  if view == self.selected and not usable and not self.selectedForPowerUp then self:Select(nil) end
end

function BattlePanel:RefreshCards()
  for _, view in ipairs(self.order) do self:RefreshCard(view) end
end

-- A click on a card: chooses it (or lets it go again), marking the tiles it may take.
function BattlePanel:Choose(view)
  if self.replay or self:IsAsking() then return end
  if self.service.IsPausing then
    self:Notify("Resume the battle to use a card")
    return
  end
  if self.selected == view then
    self:Select(nil)
    return
  end
  if view.Deployed then
    -- A general on the field is chosen only to power it up, when the battle offers that.
    if self.powerUpEnabled then
      self:Select(view, true)
    else
      self:Notify("The " .. view.Unit.Name .. " is on the field")
    end
    return
  end
  if view.RestLeft > 0 then
    self:Notify(BattlePanel.ErrorTexts.ID_DEPLOYMENT_COOLING)
    return
  end
  self:Select(view)
end

-- Chooses a card (nil: none); a card chosen to power its general up marks no tiles.
function BattlePanel:Select(view, forPowerUp)
  if self.selected ~= nil and self.selected.Root ~= nil then self.selected.Selected:SetActive(false) end
  self.selected = view
  self.selectedForPowerUp = view ~= nil and forPowerUp == true
  self:ClearMarkers()
  self:ShowPowerUp()
  if view == nil then
    if not self.replay then self.hint.Value = "" end
    return
  end
  view.Selected:SetActive(true)
  if self.selectedForPowerUp then
    self.hint.Value = "Power up the " .. view.Unit.Name .. " with the button"
    return
  end
  self.hint.Value = "Click a marked tile to place the " .. view.Unit.Name
  -- The tiles the unit may stand on, less those units already hold (the battle's answer comes a frame later).
  local occupied = self.service:SendRequest(self.service:CreateRequest(BattlePanel.RequestClasses.Occupied))
  self:Await(occupied, function(respond)
    if self.selected ~= view then return end
    local taken = {}
    if get(respond, "Result") then
      for _, index in ipairs(items(get(respond, "TileIndexes"))) do taken[number(index)] = true end
    end
    self:MarkTiles(view.Unit.Deploy, taken)
  end)
end

-- ---- the tiles ----

function BattlePanel:MarkTiles(deploy, taken)
  self:ClearMarkers()
  for index, flag in pairs(self.flags) do
    if bit.band(flag, deploy) ~= 0 and not taken[index] then
      local marker = table.remove(self.freeMarkers)
      if marker == nil then marker = Shell.Instantiate(BattlePanel.MarkerPath, nil) end
      marker:SetActive(true)
      marker.Name = "TileMarker" .. index
      local center = self.tiles:CalcTileCenter(index)
      local height = bit.band(flag, Units.Tower) ~= 0 and 0.3 or 0
      marker.Transform.Position = Vector3.New(center.X, height, center.Z)
      self.markers[#self.markers + 1] = marker
    end
  end
end

function BattlePanel:ClearMarkers()
  for _, marker in ipairs(self.markers) do
    marker:SetActive(false)
    self.freeMarkers[#self.freeMarkers + 1] = marker
  end
  self.markers = {}
end

-- The tile under a screen point: the ground is met at tower height first (a tower there is what the eye sees),
-- then at land height. Nil off the field.
function BattlePanel:TileAt(x, y)
  for _, height in ipairs({ 0.3, 0 }) do
    local near = self.camera:ScreenToWorldPoint(Vector3.New(x, y, 1))
    local far = self.camera:ScreenToWorldPoint(Vector3.New(x, y, 100))
    local dy = far.Y - near.Y
    if math.abs(dy) > 1e-6 then
      local t = (height - near.Y) / dy
      local wx, wz = near.X + (far.X - near.X) * t, near.Z + (far.Z - near.Z) * t
      local start, width = self.tiles.StartPos, self.tiles.TileWidth
      local col, row = math.floor((wx - start.X) / width), math.floor((wz - start.Z) / width)
      if col >= 0 and row >= 0 and col < self.tiles.ColCount and row < self.tiles.RowCount then
        local index = row * self.tiles.ColCount + col
        local tower = bit.band(self.flags[index] or 0, Units.Tower + 4) ~= 0
        if height == 0 or tower then return index end
      end
    end
  end
  return nil
end

-- Sends a player's request of that class with those members; a refusal is told in the notice, in a few words.
function BattlePanel:Command(class, members, refused)
  local request = self.service:CreateRequest(class)
  for name, value in pairs(members) do Game.Battle.BattleService.SetRequestValue(request, name, value) end
  self:Select(nil)
  self:Await(self.service:SendRequest(request), function(respond)
    if not get(respond, "Result") then
      local id = get(respond, "ErrorMessageId")
      self:Notify(BattlePanel.ErrorTexts[id] or (refused .. tostring(id)))
    end
  end)
end

-- A click on the field with a card chosen places it on that tile.
function BattlePanel:Place(view, index)
  self:Command(BattlePanel.RequestClasses.Place, { Id = view.Id, TileIndex = index, Rotation = BattlePanel.StandRotation }, "Cannot place: ")
end

-- ---- power level-up ----

function BattlePanel:ShowPowerUp()
  local view = self.selected
  local show = self.powerUpEnabled == true and not self.replay and view ~= nil and not view.IsDevice
  self.levelUp:SetActive(show)
  if show then text(self.levelUp, "Text").Value = "Power up " .. view.Unit.Name end
end

function BattlePanel:PowerUp()
  local view = self.selected
  if view == nil or view.IsDevice then return end
  self:Command(BattlePanel.RequestClasses.PowerUp, { GeneralId = view.GeneralId }, "Cannot power up: ")
end

-- ---- each frame ----

-- Answers are read when the battle has given them; then(respond) runs once.
function BattlePanel:Await(respond, andThen)
  self.waiting = self.waiting or {}
  self.waiting[#self.waiting + 1] = { Respond = respond, Then = andThen }
end

function BattlePanel:Notify(message)
  self.notice.Value = message
  self.noticeLeft = BattlePanel.NoticeTime
end

function BattlePanel:Update(dt)
  if self.waiting ~= nil then
    local still = {}
    for _, w in ipairs(self.waiting) do
      if Game.Battle.BattleService.IsAnswered(w.Respond) then w.Then(w.Respond) else still[#still + 1] = w end
    end
    self.waiting = still
  end
  if self.noticeLeft > 0 then
    self.noticeLeft = self.noticeLeft - dt
    if self.noticeLeft <= 0 then self.notice.Value = "" end
  end
  self:Tick(dt)
  if self.selected ~= nil and not self.selectedForPowerUp and RunaEngine.Input.GetMouseButtonUp(0) and not self:PointerOverInterface() then
    local position = RunaEngine.Input.MousePosition
    local index = self:TileAt(position.X, position.Y)
    if index ~= nil then self:Place(self.selected, index) end
  end
end

-- Rests count down and the cost grows between the battle's reports, at the battle's pace.
function BattlePanel:Tick(dt)
  if self.ended or self.service == nil or self.service.IsPausing then return end
  local scaled = dt * self.service.TimeScale
  for _, view in ipairs(self.order) do
    if view.RestLeft > 0 then
      view.RestLeft = math.max(0, view.RestLeft - scaled)
      self:RefreshCard(view)
    end
  end
end

function BattlePanel:PointerOverInterface()
  local events = RunaEngine.EventSystems.EventSystem.Current
  return events ~= nil and events:IsPointerOverGameObject(-1)
end

return BattlePanel
