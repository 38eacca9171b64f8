-- Starts the sample battles through the shell's battle host: each from its start record (the deck, camp hit points
-- and settings of its battle file), on its level's field, with the battle interface; waits for the player to leave
-- the result and keeps the battle's record, from which it replays the battle.
local Shell = require "Lobby.Shell"
local BattlePanel = require "Lobby.BattlePanel"

local BattleManager = {}
BattleManager.__index = BattleManager

BattleManager.BattleRootPath = "Assets/Bundles/Battle/BattleRoot.prefab"
BattleManager.ConfigPath = "Config"
-- The game scene's backdrop, a canvas that would cover the battlefield: hidden while a battle shows.
BattleManager.SceneBackdrop = "Background"
-- The additive load of a scene, as the engine numbers its load modes.
BattleManager.Additive = 1

-- The sample battles the lobby offers: the start record the content build wrote from each battle file, and the
-- field scene of its level.
BattleManager.Battles = {
  {
    Key = "OneLane", Name = "One lane", BattleId = 1,
    Record = "Assets/Bundles/Data/Battles/one-lane.record", Field = "Assets/Bundles/Scene/Sample/OneLane.scene",
  },
  {
    Key = "TwoLanes", Name = "Two lanes", BattleId = 2,
    Record = "Assets/Bundles/Data/Battles/two-lanes.record", Field = "Assets/Bundles/Scene/Sample/TwoLanes.scene",
  },
}

-- How the view draws the sample: the content's models, decorations, displays over units and effects.
BattleManager.ViewSettings = [[
{
  "PrefabPathFormatter": "Assets/Bundles/{0}/Unit{1}.prefab", "AvatarFolder": "Avatars",
  "ShadowPath": "Assets/Bundles/Fx/Shadow.prefab", "GeneralDirection": "Assets/Bundles/Fx/Direction.prefab",
  "LerpSpeed": 10, "AnimationTweenDuration": 0.2, "AvatarRotateTime": 0.3, "ModelDyingDuration": 1.2,
  "ThingStealthAlpha": 0.45, "AvatarHurtDuration": 0.15,
  "AvatarColorDefault": { "r": 1, "g": 1, "b": 1, "a": 1 }, "AvatarColorOnHurt": { "r": 1, "g": 0.45, "b": 0.45, "a": 1 },
  "AvatarTop": { "x": 0, "y": 1.35, "z": 0 }, "AvatarCenter": { "x": 0, "y": 0.6, "z": 0 }, "AvatarBottom": { "x": 0, "y": 0, "z": 0 },
  "HUDFolder": "Assets/Bundles/UI/HUD/",
  "HUDHPPath": "HP.prefab", "HUDHPEnemyPath": "HPEnemy.prefab", "HUDHPOffset": { "x": 0, "y": 6, "z": 0 },
  "HUDAngerPath": "Anger.prefab", "HUDAngerOffset": { "x": 0, "y": -2, "z": 0 },
  "HUDCastablePath": "Castable.prefab", "HUDCastableOffset": { "x": 36, "y": 4, "z": 0 },
  "HUDChargeCountPath": "ChargeCount.prefab", "HUDChargeCountOffset": { "x": -38, "y": 4, "z": 0 },
  "HUDBuffLayerOffset": { "x": 0, "y": 22, "z": 0 },
  "HUDBuffDurationPath": "BuffDuration.prefab", "HUDBuffDurationMonsterPath": "BuffDurationMonster.prefab",
  "HUDBuffDurationOffset": { "x": 0, "y": -8, "z": 0 },
  "HUDDamagePath": "Damage.prefab", "HUDMagicDamagePath": "MagicDamage.prefab", "HUDRealDamagePath": "RealDamage.prefab",
  "HUDCritDamagePath": "CritDamage.prefab", "HUDHealPath": "Heal.prefab", "HUDMissPath": "Miss.prefab",
  "HUDDamageOffset": { "x": 0, "y": 18, "z": 0 }, "HUDDamageRandomX": 14, "HUDDamageRandomY": 10,
  "PathHintLand": "Assets/Bundles/Fx/PathHintLand.prefab", "PathHintAir": "Assets/Bundles/Fx/PathHintAir.prefab",
  "PathHintIntervalInMilliseconds": 600, "PathHintMoveSpeed": 6,
  "DeploymentCostEffectPath": "Assets/Bundles/UI/Battle/CostFlight.prefab",
  "DeploymentCostEffectDestinationUIPath": "BattlePanel/Canvas/Cost/Icon", "DeploymentCostEffectMoveDuration": 0.6,
  "TileWeakGuideEffectPath": "Assets/Bundles/Fx/TileWeakGuide.prefab",
  "MonsterDieEffect": "Assets/Bundles/Fx/MonsterDie.prefab", "StunEffectPath": "Assets/Bundles/Fx/Stun.prefab",
  "CastWarningEffect": "Assets/Bundles/Fx/CastWarning.prefab", "AutoCastWarningEffect": "Assets/Bundles/Fx/AutoCastWarning.prefab",
  "UpgradeEffect": "Assets/Bundles/Fx/Upgrade.prefab",
  "BattleEndDelayClearTime": 1.0
}
]]

BattleManager.Results = { [0] = "Victory", [1] = "Defeat" }

-- What the lobby's status line says of a battle that failed: a short sentence that fits it; the error itself goes to
-- the log.
BattleManager.FailedText = "The battle could not be run"
BattleManager.LogicFailedText = "The battle stopped: its logic failed"

-- The start of the error Run raises when the battle logic failed on the way.
local LogicFailed = "the battle logic failed: "

-- listener (optional): OnBattleStarting(name) when a battle is about to load, OnBattleShown() when its field shows,
-- OnBattleEnded(resultText) when the player has left it (FailedText when it could not run, LogicFailedText when the
-- battle logic failed on the way).
function BattleManager.New(listener)
  local self = setmetatable({}, BattleManager)
  self.listener = listener
  self.lastRecord = nil
  self.running = false
  self.service = nil
  self.panel = nil
  return self
end

function BattleManager:IsRunning()
  return self.running
end

-- The record (Base64 text) of the last battle that ended, or nil.
function BattleManager:GetLastRecord()
  return self.lastRecord
end

-- Keeps the record of the battle that has just ended (its interface hands it over as the end arrives).
function BattleManager:KeepRecord(record)
  if record ~= nil and record ~= "" then self.lastRecord = record end
end

-- The host of the running battle, or nil.
function BattleManager:GetBattleService()
  return self.service
end

-- The battle interface of the running battle, or nil.
function BattleManager:GetPanel()
  return self.panel
end

-- The sample battle whose field has that value (Key "TwoLanes", BattleId 2, ...), or nil.
function BattleManager.Find(field, value)
  for _, battle in ipairs(BattleManager.Battles) do
    if battle[field] == value then return battle end
  end
  return nil
end

-- Loads what the battles need ahead of the first one: the configuration sheets and every sample battle's data,
-- read and parsed on workers while the lobby shows; onDone(ok) when done.
function BattleManager:Prepare(onDone)
  coroutine.start(function()
    local ok, err = pcall(function()
      self:Services()
      for _, battle in ipairs(BattleManager.Battles) do self:Preload(battle) end
    end)
    if not ok then print("The battles could not be prepared: " .. tostring(err)) end
    if onDone then onDone(ok) end
  end)
end

-- Reads the battle's data ahead (its preload list, which the content build writes beside its start record); a
-- battle reads it all the same if this fails, only more slowly.
function BattleManager:Preload(battle)
  if battle.Preloaded then return end
  local list = Shell.Game():GetFileManager():ReadAllText((battle.Record:gsub("%.record$", ".preload")))
  if list == nil or list == "" then error("the content has no preload list for " .. battle.Record) end
  local data = self.data
  Shell.Game():GetLuaManager():StartCoroutine(data:PreloadList(list))
  for _ = 1, 3000 do
    if data.PreloadsRunning == 0 then break end
    coroutine.step()
  end
  battle.Preloaded = data.PreloadsRunning == 0
end

-- Starts a sample battle (a table of BattleManager.Battles); false when a battle runs already.
function BattleManager:StartBattle(battle)
  return self:Start(battle, nil)
end

-- Replays a battle from its record, as the console's replay does, on the field of the sample battle it was played
-- on; a bad record raises.
function BattleManager:CoReplay(record)
  if type(record) ~= "string" or record == "" then error("no record to replay", 2) end
  local loader = self:Loader()
  local probe = Game.Battle.BattleContext.New()
  probe:ReadRecord(record, loader)
  local battle = BattleManager.Find("BattleId", probe.BattleId)
  if battle == nil then error("the record is of no sample battle (battle " .. tostring(probe.BattleId) .. ")", 2) end
  return self:Start(battle, record)
end

function BattleManager:Notify(event, ...)
  local listener = self.listener
  if listener and listener[event] then listener[event](listener, ...) end
end

function BattleManager:Start(battle, replayRecord)
  if self.running then return false end
  self.running = true
  self:Notify("OnBattleStarting", battle.Name)
  coroutine.start(function()
    -- One frame first, so the lobby's loading text shows before the battle is built.
    coroutine.step()
    local ok, result, choice = pcall(self.Run, self, battle, replayRecord)
    self.running = false
    if not ok then
      local message = tostring(result)
      print("The battle failed: " .. message)
      result = message:sub(1, #LogicFailed) == LogicFailed and BattleManager.LogicFailedText or BattleManager.FailedText
    elseif choice == "replay" and self.lastRecord ~= nil then
      -- The player asked for the replay on the result: it follows at once, the lobby stays away.
      self:Start(battle, self.lastRecord)
      return
    end
    self:Notify("OnBattleEnded", result)
  end)
  return true
end

-- The module loader, made once and kept.
function BattleManager:Loader()
  if self.loader == nil then
    local files = Shell.Game():GetFileManager():GetFileSystemManager()
    self.loader = Game.Base.Assemblies.AssemblyLoader.New()
    self.loader:Create("", files)
  end
  return self.loader
end

-- The services a battle reads its data through, made once and kept for later battles.
function BattleManager:Services()
  local loader = self:Loader()
  if self.data == nil then
    local files = Shell.Game():GetFileManager():GetFileSystemManager()
    self.data = Game.Battle.Adapter.BattleDataReaderAdapter.New()
    self.data:Create(files, loader)
    self.config = Game.Battle.Adapter.BattleConfigReaderInitializerAdapter.New()
    self.config:Create(loader, self.data)
  end
  if not self.config.IsLoaded then
    -- The sheets load on a worker; the wait ends when the load is done, or failed (the loader has logged why).
    if not self.configLoading then
      self.configLoading = true
      Shell.Game():GetLuaManager():StartCoroutine(self.config:InitializeAsync(BattleManager.ConfigPath))
    end
    local waiting = true
    for _ = 1, 3000 do
      if self.config.IsLoaded then waiting = false break end
      coroutine.step()
    end
    if waiting then error("the battle's configuration did not load") end
  end
  return loader, self.data, self.config:GetConfigReader()
end

-- The start record of a sample battle, as the content holds it.
function BattleManager.ReadStartRecord(battle)
  local text = Shell.Game():GetFileManager():ReadAllText(battle.Record)
  if text == nil or text == "" then error("the content has no start record " .. battle.Record) end
  return text
end

function BattleManager:Run(battle, replayRecord)
  local loader, data, config = self:Services()
  self:Preload(battle)
  local resources = Shell.Game():GetResourceManager()
  -- What is made on the way is kept here, so that a battle failing at any step takes all of it down again and
  -- gives the backdrop back.
  local made = {}
  local ok, err = pcall(function()
    local context = Game.Battle.BattleContext.New()
    context:ReadRecord(replayRecord or BattleManager.ReadStartRecord(battle), loader)
    context.BattleSubType = replayRecord and "Replay" or "Sample"
    -- A battle the player gave no command in (left at once, or one that was only watched) has none to replay, and
    -- the logic takes auto mode only with commands: it then runs as it ran, and the interface takes no card all the
    -- same.
    local replaying = replayRecord ~= nil
    context.ReplayMode = replaying and context.ReplayData ~= nil and context.ReplayData ~= ""

    made.field = resources:LoadScene(battle.Field, BattleManager.Additive)
    local field = RunaEngine.GameObject.Find("Field")
    if field == nil then error("the field scene " .. battle.Field .. " has no field") end
    local tiles = field:GetComponent(typeof(MapInfoEditor.Runtime.TileInfoBehaviour))
    coroutine.step()

    local root = Shell.Instantiate(BattleManager.BattleRootPath, nil)
    made.root = root
    root.Name = "BattleRoot"
    local backdrop = RunaEngine.GameObject.Find(BattleManager.SceneBackdrop)
    if backdrop ~= nil then
      backdrop:SetActive(false)
      made.backdrop = backdrop
    end

    local pools = nLoom.Core.SpawnPools.SpawnPools.New()
    local builders = Game.Base.GameObjectPools.GameObjectPoolBuilderFactory.New()
    made.builders = builders
    builders:Create(resources:GetBundler())
    made.pools = pools
    pools:Create(builders, nLoom.Core.SpawnPools.SpawnPoolsSetting.New())
    -- The sequences spawn their effects from the battle's pools too.
    local sequenceObjects = Game.Base.Adapter.Resource.DorviResourceLoader.New()
    made.sequenceObjects = sequenceObjects
    sequenceObjects:Create(pools)

    -- The battle's sounds go to the scripts' audio player; the sample has none, so an empty player (every play
    -- silent, as the adapter treats a missing function) serves.
    local audio = Game.Battle.Adapter.BattleAudioPlayerAdapter.New()
    made.audio = audio
    audio:Create(Game.Base.Adapter.Audio.LuaAudioPlayerAdapter.New(Game.Base.LuaBridge.LuaInstanceBridge.New({})))

    context.DataReader = data
    context.ConfigReader = config
    context.Bundler = resources:GetBundler()
    context.SpawnPools = pools
    context.AudioPlayer = audio
    context.DorviResourceLoader = sequenceObjects
    context.ViewConfigsData = BattleManager.ViewSettings
    local camera = Shell.Find(root, "CameraRoot/Level1/SceneCamera", RunaEngine.Camera)
    context.SceneCamera = camera
    context.CameraRoot = Shell.Find(root, "CameraRoot")
    context.HUDRoot = Shell.Find(root, "HUDRoot")
    context.SceneRoot = field

    local panel = BattlePanel.New(self)
    made.panel = panel
    self.panel = panel
    coroutine.step()

    local service = Game.Battle.BattleService.New()
    self.service = service
    made.service = service
    service:Create(context, loader, false)
    panel:Attach(service, tiles, camera, context.HUDRoot, replaying)
    service:Start()
    self:Notify("OnBattleShown")
    while not panel:IsClosed() do
      -- A battle whose logic failed sends no end message of its own: the lobby takes over and says why.
      if service:GetBattleError() ~= nil then break end
      panel:Update(RunaEngine.Time.UnscaledDeltaTime)
      coroutine.step()
    end
  end)
  local ended = made.service ~= nil and made.service:GetBattleResult() or nil
  -- A battle whose logic failed was ended by the host with an error result, not fought out.
  local failure = ok and made.service ~= nil and made.service:GetBattleError() or nil
  local panel = made.panel
  local choice = panel ~= nil and panel:GetChoice() or nil
  self.service = nil
  self.panel = nil
  if panel ~= nil then panel:Destroy() end
  if made.service ~= nil then
    made.service:Stop()
    made.service:Destroy()
  end
  if made.pools ~= nil then made.pools:Destroy() end
  if made.builders ~= nil then made.builders:Destroy() end
  if made.sequenceObjects ~= nil then made.sequenceObjects:Destroy() end
  if made.audio ~= nil then made.audio:Destroy() end
  if made.root ~= nil then RunaEngine.EngineObject.Destroy(made.root) end
  if made.field ~= nil then made.field:Unload() end
  if made.backdrop ~= nil then made.backdrop:SetActive(true) end
  if not ok then error(err, 0) end
  if failure ~= nil then error(LogicFailed .. failure, 0) end

  local reflect = Platform.Lua.LuaReflection
  local text = "Ended"
  if ended ~= nil then
    -- The record kept is the battle's played, not a replay's.
    if replayRecord == nil then self:KeepRecord(reflect.GetField(ended, "recordData")) end
    local result, reason = reflect.GetField(ended, "result"), reflect.GetField(ended, "reason")
    if reason == 1 or tostring(reason) == "Quit" then
      text = "Left the battle"
    else
      text = (result == 0 or tostring(result) == "Win") and BattleManager.Results[0] or BattleManager.Results[1]
    end
  end
  return text, choice
end

return BattleManager
