-- What the sample's scripts know of its units: the name and colour a card shows, and where each may be placed
-- (the sheets' deploy type: 1 land, 2 tower). The battle itself reads all of this from its sheets; the scripts
-- keep the few facts the hand shows.
local Units = {}

Units.Land, Units.Tower = 1, 2

Units.Generals = {
  [101] = { Name = "Archer", Color = { 0.2, 0.62, 0.28 }, Deploy = Units.Tower },
  [102] = { Name = "Firecaller", Color = { 0.8, 0.25, 0.12 }, Deploy = Units.Tower },
  [103] = { Name = "Shieldbearer", Color = { 0.22, 0.36, 0.75 }, Deploy = Units.Land },
  [104] = { Name = "Drummer", Color = { 0.88, 0.72, 0.16 }, Deploy = Units.Tower },
}

Units.Devices = {
  [201] = { Name = "Ballista", Color = { 0.5, 0.32, 0.16 }, Deploy = Units.Tower },
  [202] = { Name = "Barricade", Color = { 0.62, 0.45, 0.25 }, Deploy = Units.Land },
}

Units.Unknown = { Name = "?", Color = { 0.6, 0.6, 0.6 }, Deploy = Units.Land + Units.Tower }

-- The unit a card stands for: a general by its general id, else a device by its device id.
function Units.Of(generalId, deviceId)
  if generalId ~= nil and generalId > 0 then return Units.Generals[generalId] or Units.Unknown end
  return Units.Devices[deviceId or 0] or Units.Unknown
end

return Units
