-- Reads a battle record (the Base64 text of its protocol-buffer message) into the start parameters and the
-- recorded commands of the battle, as a replay needs them.
local slice = require "pb.slice"

local Record = {}

local Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"
local Digits = {}
for i = 1, #Alphabet do Digits[Alphabet:byte(i)] = i - 1 end
local Pad = ("="):byte()

function Record.FromBase64(text)
  text = text:gsub("%s", "")
  if #text % 4 ~= 0 then error("the record is not Base64 text", 2) end
  local out = {}
  for i = 1, #text, 4 do
    local a, b, c, d = text:byte(i, i + 3)
    local last = i + 3 == #text
    local va, vb = Digits[a], Digits[b]
    local vc = (c == Pad and last and d == Pad) and 0 or Digits[c]
    local vd = (d == Pad and last) and 0 or Digits[d]
    if va == nil or vb == nil or vc == nil or vd == nil then error("the record is not Base64 text", 2) end
    local n = ((va * 64 + vb) * 64 + vc) * 64 + vd
    out[#out + 1] = string.char(math.floor(n / 65536) % 256)
    if c ~= Pad then out[#out + 1] = string.char(math.floor(n / 256) % 256) end
    if d ~= Pad then out[#out + 1] = string.char(n % 256) end
  end
  return table.concat(out)
end

-- Fields of the record message by number: what the replay takes from each.
local Numbers = { [1] = "BattleId", [3] = "FrameDeltaInMilliseconds", [4] = "Seed" }
local Texts = { [2] = "BattleType", [6] = "CommandsData", [9] = "AssetsVersion" }
-- A deck, extra conditions or settings are messages of the battle model that scripts do not build.
local Unsupported = { [5] = "a deck", [7] = "additional conditions", [8] = "additional settings" }

-- The start parameters (fields of the shell's battle context) and the recorded commands; raises on a bad record.
function Record.Read(text)
  if type(text) ~= "string" or text == "" then error("no record to replay", 2) end
  local data = Record.FromBase64(text)
  local s = slice.new(data)
  local params = { BattleSubType = "Replay" }
  local commands = ""
  while s:len() > 0 do
    local key = s:unpack("v")
    local field, wire = math.floor(key / 8), key % 8
    if wire == 0 then
      local value = Numbers[field] and s:unpack("i") or s:unpack("v")
      if Numbers[field] then params[Numbers[field]] = value end
    elseif wire == 2 then
      local value = s:unpack("s")
      if Unsupported[field] and #value > 0 then error("the sample lobby cannot replay a battle with " .. Unsupported[field], 2) end
      if field == 6 then commands = value elseif Texts[field] then params[Texts[field]] = value end
    elseif wire == 1 then
      s:unpack("q")
    elseif wire == 5 then
      s:unpack("d")
    else
      error("the record is no battle record", 2)
    end
  end
  if (params.FrameDeltaInMilliseconds or 0) < 1 then error("the record gives no frame length", 2) end
  return params, commands
end

return Record
