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
  [212] = "Error", [213] = "Pong", [214] = "SlotResult", [216] = "Profile",
}

-- The version the server checks in Hello.
Protocol.Version = 1

local loaded = false

-- proto3 leaves a field off the wire when it holds its default (0, false, "", the first enum
-- name), so the decoded table lacks it: seat 0 and the action FOLD would read as nil. These
-- shapes give back what the client reads; a table field names the message type of a nested
-- message, a list of one type name a repeated one.
local Shapes = {
  Room = { id = 0, small_blind = 0, big_blind = 0, min_buy_in = 0, max_buy_in = 0, players = 0, tables = 0 },
  SeatInfo = { seat = 0, name = "", chips = 0, bet = 0, cards = {} },
  Pot = { amount = 0, seats = {} },
  Legal = { to_call = 0, min_raise_to = 0, max_raise_to = 0 },
  Turn = { seat = 0, hand_number = 0, ms_left = 0, turn_ms = 0, legal = "Legal" },
  ShownHand = { seat = 0, cards = {}, category = "HIGH_CARD", text = "" },
  Award = { pot = 0, seat = 0, amount = 0 },
  Welcome = { chips = 0, table_id = 0, turn_ms = 0, rooms = { "Room" } },
  RoomList = { rooms = { "Room" } },
  TableSnapshot = { table_id = 0, room_id = 0, small_blind = 0, big_blind = 0, my_seat = 0, hand_number = 0, street = "WAITING",
    button = 0, board = {}, min_buy_in = 0, max_buy_in = 0, account_chips = 0, seats = { "SeatInfo" }, pots = { "Pot" }, turn = "Turn" },
  SeatChanged = { seat = "SeatInfo" },
  HandStarted = { hand_number = 0, button = 0, small_blind_seat = 0, big_blind_seat = 0, my_cards = {}, seats = { "SeatInfo" } },
  BoardDealt = { street = "WAITING", board = {}, pots = { "Pot" } },
  Acted = { seat = 0, kind = "FOLD", bet = 0, chips = 0, pot_total = 0 },
  HandEnded = { hand_number = 0, board = {}, pots = { "Pot" }, awards = { "Award" }, hands = { "ShownHand" }, seats = { "SeatInfo" } },
  ChipsChanged = { chips = 0, table_chips = 0, reason = "" },
  ChatLine = { seat = 0, name = "", text = "" },
  PropThrown = { from_seat = 0, to_seat = 0, prop = "" },
  Error = { code = "UNKNOWN", request = 0, reason = "" },
  SlotResult = { reels = {}, win = 0, chips = 0 },
  Profile = { name = "", chips = 0, hands_played = 0, hands_won = 0, biggest_win = 0, created_unix = 0 },
}

local function Fill(message, shape)
  for field, default in pairs(shape) do
    local value = message[field]
    if type(default) == "string" and Shapes[default] then
      if value ~= nil then
        Fill(value, Shapes[default])
      end
    elseif type(default) == "table" and default[1] then
      message[field] = value or {}
      for _, item in ipairs(message[field]) do
        Fill(item, Shapes[default[1]])
      end
    elseif value == nil then
      message[field] = type(default) == "table" and {} or default
    end
  end
  return message
end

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
  return name, Fill(message, Shapes[name] or {})
end

return Protocol
