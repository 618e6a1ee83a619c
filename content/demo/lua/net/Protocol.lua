-- The game's messages: proto/game.proto, compiled by the packer into R/proto/game.pb, loaded
-- into the "pb" module once. Every frame carries one message; the frame header names it by a
-- number, so this table is the one place where names and numbers meet (PROTOCOL.md lists them).
local pb = require "pb"

local Protocol = {}

-- Client to server.
Protocol.Out = {
  Hello = 100, ListRooms = 101, EnterRoom = 102, Sit = 103, StandUp = 104, LeaveTable = 105,
  Act = 106, Chat = 107, ThrowProp = 108, Resync = 109, Ping = 110,
  SpinSlot = 111, ClaimBonus = 112, GetProfile = 113,
}

-- Server to client.
Protocol.In = {
  [200] = "Welcome", [201] = "RoomList", [202] = "TableSnapshot", [203] = "SeatChanged",
  [204] = "HandStarted", [205] = "BoardDealt", [206] = "Turn", [207] = "Acted",
  [208] = "HandEnded", [209] = "ChipsChanged", [210] = "ChatLine", [211] = "PropThrown",
  [212] = "Error", [213] = "Pong", [214] = "SlotResult", [215] = "BonusClaimed", [216] = "Profile",
}

-- The version the server checks in Hello.
Protocol.Version = 1

local loaded = false

-- Loads the descriptor set; false and the reason when the file is missing or does not parse.
function Protocol.Load()
  if loaded then
    return true
  end
  local path = Extension.XUtils.DataPath() .. "proto/game.pb"
  local file = io.open(path, "rb")
  if not file then
    return false, "no protocol file " .. path
  end
  local bytes = file:read("*a")
  file:close()
  local ok, reason = pb.load(bytes)
  loaded = ok
  return ok, reason
end

-- The wire bytes of the message `name` (a key of Protocol.Out) and its id.
function Protocol.Encode(name, message)
  local id = Protocol.Out[name]
  if not id then
    error("Protocol.Encode: no message " .. tostring(name))
  end
  return id, pb.encode("game." .. name, message or {})
end

-- The name and table of a received message; nil and a reason for an id the game does not know
-- or bytes that do not parse as that message.
function Protocol.Decode(id, bytes)
  local name = Protocol.In[id]
  if not name then
    return nil, "unknown message id " .. tostring(id)
  end
  local ok, message = pcall(pb.decode, "game." .. name, bytes)
  if not ok then
    return nil, name .. " does not parse: " .. tostring(message)
  end
  return name, message
end

return Protocol
