-- Starts the sample battle through the shell's battle host, waits for its end and keeps its record.
local Shell = require "Lobby.Shell"
local Record = require "Lobby.Record"

local BattleManager = {}
BattleManager.__index = BattleManager

BattleManager.BattleRootPath = "Assets/Bundles/Battle/BattleRoot.prefab"
BattleManager.ConfigPath = "Config"
-- The game scene's backdrop, a canvas that would cover the battlefield: hidden while a battle shows.
BattleManager.SceneBackdrop = "Background"
-- Seconds the battlefield stays in view after the end, so the last moves finish showing.
BattleManager.EndLinger = 1.5

-- The sample battle: the one-lane level, no deck and no camp, so the waves play out on their own.
BattleManager.Sample = {
  BattleType = "PVE", BattleSubType = "Sample", BattleId = 1, Seed = 31, FrameDeltaInMilliseconds = 33, AssetsVersion = "sample",
}

-- How the view draws the sample: the content's shape avatars, at a visible pace.
BattleManager.ViewSettings = [[
{
  "ShadowPath": "Assets/Bundles/Fx/Shadow.prefab", "GeneralDirection": "Assets/Bundles/Fx/Direction.prefab",
  "PrefabPathFormatter": "Assets/Bundles/{0}/Unit{1}.prefab", "AvatarFolder": "Avatars",
  "LerpSpeed": 10, "AnimationTweenDuration": 0.2, "AvatarRotateTime": 0.3, "ModelDyingDuration": 1
}
]]

BattleManager.Results = { [0] = "Victory", [1] = "Defeat" }

-- listener (optional): OnBattleStarting() when a battle is about to show, OnBattleEnded(resultText) when it has
-- ended ("Error: ..." when it could not run, or when the battle logic failed on the way).
function BattleManager.New(listener)
  local self = setmetatable({}, BattleManager)
  self.listener = listener
  self.lastRecord = nil
  self.running = false
  self.service = nil
  return self
end

function BattleManager:IsRunning()
  return self.running
end

-- The record (Base64 text) of the last battle that ended, or nil.
function BattleManager:GetLastRecord()
  return self.lastRecord
end

-- The host of the running battle, or nil.
function BattleManager:GetBattleService()
  return self.service
end

-- Starts the sample battle; false when a battle runs already.
function BattleManager:StartSample()
  return self:Start(BattleManager.Sample, nil)
end

-- Replays a battle from its record, as the console's replay does; a bad record raises.
function BattleManager:CoReplay(record)
  local params, commands = Record.Read(record)
  return self:Start(params, commands)
end

function BattleManager:Notify(event, ...)
  local listener = self.listener
  if listener and listener[event] then listener[event](listener, ...) end
end

function BattleManager:Start(params, replayCommands)
  if self.running then return false end
  self.running = true
  self:Notify("OnBattleStarting")
  coroutine.start(function()
    local ok, result = pcall(self.Run, self, params, replayCommands)
    self.running = false
    if not ok then
      result = "Error: " .. tostring(result)
      print("The battle failed: " .. result)
    end
    self:Notify("OnBattleEnded", result)
  end)
  return true
end

-- The services a battle reads its data through, made once and kept for later battles.
function BattleManager:Services()
  if self.loader == nil then
    local files = Shell.Game():GetFileManager():GetFileSystemManager()
    self.loader = Game.Base.Assemblies.AssemblyLoader.New()
    self.loader:Create("", files)
    self.data = Game.Battle.Adapter.BattleDataReaderAdapter.New()
    self.data:Create(files, self.loader)
    self.config = Game.Battle.Adapter.BattleConfigReaderInitializerAdapter.New()
    self.config:Create(self.loader, self.data)
  end
  if not self.config.IsLoaded then
    -- The sheets load on a worker; the wait ends when the load is done, or failed (the loader has logged why).
    local waiting = true
    local lua = Shell.Game():GetLuaManager()
    lua:StartCoroutine(self.config:InitializeAsync(BattleManager.ConfigPath))
    for _ = 1, 3000 do
      if self.config.IsLoaded then waiting = false break end
      coroutine.step()
    end
    if waiting then error("the battle's configuration did not load") end
  end
  return self.loader, self.data, self.config:GetConfigReader()
end

function BattleManager:Run(params, replayCommands)
  local loader, data, config = self:Services()
  local resources = Shell.Game():GetResourceManager()
  -- What is made on the way is kept here, so that a battle failing at any step takes all of it down again and
  -- gives the backdrop back.
  local made = {}
  local ok, err = pcall(function()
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

    -- The battle's sounds go to the scripts' audio player; the sample has none, so an empty player (every play
    -- silent, as the adapter treats a missing function) serves.
    local audio = Game.Battle.Adapter.BattleAudioPlayerAdapter.New()
    made.audio = audio
    audio:Create(Game.Base.Adapter.Audio.LuaAudioPlayerAdapter.New(Game.Base.LuaBridge.LuaInstanceBridge.New({})))

    local context = Game.Battle.BattleContext.New()
    for key, value in pairs(params) do context[key] = value end
    context.ReplayMode = replayCommands ~= nil
    context.ReplayData = replayCommands
    context.DataReader = data
    context.ConfigReader = config
    context.Bundler = resources:GetBundler()
    context.SpawnPools = pools
    context.AudioPlayer = audio
    context.ViewConfigsData = BattleManager.ViewSettings
    context.SceneCamera = Shell.Find(root, "SceneCamera", RunaEngine.Camera)
    context.CameraRoot = Shell.Find(root, "CameraRoot")
    context.HUDRoot = Shell.Find(root, "HUDRoot")

    local service = Game.Battle.BattleService.New()
    self.service = service
    made.service = service
    service:Create(context, loader, false)
    service:Start()
    while not service:IsBattleEnded() do coroutine.step() end
    coroutine.wait(BattleManager.EndLinger)
  end)
  local ended = ok and made.service:GetBattleResult() or nil
  -- A battle whose logic failed was ended by the host with an error result, not fought out.
  local failure = ok and made.service:GetBattleError() or nil
  self.service = nil
  if made.service ~= nil then
    made.service:Stop()
    made.service:Destroy()
  end
  if made.pools ~= nil then made.pools:Destroy() end
  if made.builders ~= nil then made.builders:Destroy() end
  if made.audio ~= nil then made.audio:Destroy() end
  if made.root ~= nil then RunaEngine.EngineObject.Destroy(made.root) end
  if made.backdrop ~= nil then made.backdrop:SetActive(true) end
  if not ok then error(err, 0) end
  if failure ~= nil then error("the battle logic failed: " .. failure, 0) end

  local reflect = Platform.Lua.LuaReflection
  self.lastRecord = reflect.GetField(ended, "recordData")
  return BattleManager.Results[reflect.GetField(ended, "result")] or "Ended"
end

return BattleManager
