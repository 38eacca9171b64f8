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
