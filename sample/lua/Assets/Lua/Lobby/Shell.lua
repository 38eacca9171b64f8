-- The application object and its managers, as the scripts reach them.
local Shell = {}

Shell.ApplicationObject = "Game"

-- The application behaviour on the scene object "Game".
function Shell.Game()
  local go = RunaEngine.GameObject.Find(Shell.ApplicationObject)
  if go == nil then error("the application object '" .. Shell.ApplicationObject .. "' is not in the scene", 2) end
  local game = go:GetComponent(typeof(Game.Game))
  if game == nil then error("the application object carries no application behaviour", 2) end
  return game
end

-- The folder of the content's language files, one "<language>.json" each.
Shell.LanguageDir = "Assets/Localization"

-- Installs the shell's texts (its dialogs' messages and captions) in the configured language, read from the
-- content's language files; the UI widgets look their text ids up in it. Returns the localisation.
function Shell.InstallLocalization()
  local game = Shell.Game()
  local endings = System.Array.CreateInstance(typeof(System.String), 1)
  endings:SetValue(".json", 0)
  local reader = Game.Base.Adapter.Localization.LocalizationReader.New()
  reader:Create(game:GetFileManager():GetFileSystemManager(), Shell.LanguageDir, endings)
  local localization = nLoom.Core.Localize.Localization.New()
  localization:Create(reader)
  localization.Language = game:GetGameConfig().language or ""
  nLoom.UI.UICustomSetting.Localization = localization
  return localization
end

-- An instance of a template of the content, under parent (nil: the scene's root).
function Shell.Instantiate(path, parent)
  local asset = Shell.Game():GetResourceManager():LoadAsset(path, typeof(RunaEngine.GameObject))
  return asset:InstantiateGameObject(parent, false)
end

-- The component of the given class on the object at path below root.
function Shell.Find(root, path, class)
  local t = root.Transform:Find(path)
  if t == nil then error("the template has no '" .. path .. "'", 2) end
  if class == nil then return t.GameObject end
  return t.GameObject:GetComponent(typeof(class))
end

return Shell
