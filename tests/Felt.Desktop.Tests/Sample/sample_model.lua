-- The sample game's protocol defaults and table model, run by felt script with the game's own
-- script folder (arg[1]) and its compiled protocol (arg[2]).
package.path = arg[1] .. "/?.lua;" .. package.path
local pb = require "pb"
local file = assert(io.open(arg[2], "rb"))
assert(pb.load(file:read("*a")))
file:close()
local Protocol = require "net.Protocol"
local Poker = require "game.Poker"
local Lang = require "game.Lang"

local function check(ok, what)
  if not ok then
    error(what, 2)
  end
end

local function roundTrip(id, name, message)
  local decodedName, decoded = Protocol.Decode(id, pb.encode("game." .. name, message))
  check(decodedName == name, "decoded as " .. tostring(decodedName))
  return decoded
end

-- proto3 leaves zeros and first enum names off the wire; the client must read them back.
local acted = roundTrip(207, "Acted", { seat = 0, kind = "FOLD", bet = 0, chips = 0 })
check(acted.seat == 0 and acted.kind == "FOLD" and acted.bet == 0, "Acted defaults: seat " .. tostring(acted.seat) .. ", kind " .. tostring(acted.kind))
local snapshot = roundTrip(202, "TableSnapshot", {
  table_id = 3, my_seat = 2, button = 0, big_blind = 10,
  seats = { { seat = 0, name = "Ann", chips = 500 }, { seat = 2, name = "Me", chips = 1000, in_hand = true, cards = { "As", "Kd" } } },
  pots = { { amount = 30, seats = { 0, 2 } } },
  turn = { seat = 0, legal = { can_check = true } },
})
check(snapshot.button == 0 and snapshot.street == "WAITING" and #snapshot.board == 0, "snapshot defaults")
check(snapshot.seats[1].seat == 0 and snapshot.seats[1].bet == 0, "nested seat defaults")
check(snapshot.turn.legal.to_call == 0 and snapshot.turn.seat == 0, "nested turn defaults")
local watching = roundTrip(202, "TableSnapshot", { my_seat = -1 })
check(watching.my_seat == -1 and watching.turn == nil and #watching.seats == 0, "a watcher's empty snapshot")
check(Protocol.Decode(299, "") == nil, "an unknown id is refused")
check(Protocol.Decode(207, "\255\255\255") == nil, "bytes that do not parse are refused")

-- The model: the player's seat drawn at the bottom, the rest clockwise.
local t = Poker.New()
t:Load(snapshot)
local slots = { [2] = 0, [3] = 1, [4] = 2, [5] = 3, [0] = 4, [1] = 5 }
for seat, slot in pairs(slots) do
  check(t:Slot(seat) == slot, "seat " .. seat .. " drawn at slot " .. t:Slot(seat))
end
check(not t:IsMyTurn(), "seat 0's turn is not mine")
t:Turn({ seat = 2, hand_number = 1, legal = { to_call = 10 } })
check(t:IsMyTurn(), "my turn with legal actions")
t:Acted({ seat = 2, kind = "CALL", bet = 10, chips = 990, pot_total = 40 })
check(not t:IsMyTurn() and t.seats[2].chips == 990, "acting ends the turn")
check(t:PotTotal() == 40, "pots and bets: " .. t:PotTotal())
t:Acted({ seat = 0, kind = "ALL_IN", bet = 500, chips = 0 })
check(t.seats[0].allIn, "all-in")
local new = t:BoardDealt({ street = "FLOP", board = { "2c", "7d", "Th" }, pots = { { amount = 550, seats = { 0, 2 } } } })
check(#new == 3 and new[1] == 1 and t.seats[0].bet == 0, "the flop: three new cards, bets collected")
new = t:BoardDealt({ street = "TURN", board = { "2c", "7d", "Th", "Js" }, pots = {} })
check(#new == 1 and new[1] == 4, "the turn: one new card")
t:HandEnded({ hands = { { seat = 0, cards = { "Qs", "Qh" } } }, seats = { { seat = 0, chips = 1100 } } })
check(t.seats[0].cards[1] == "Qs" and t.seats[0].chips == 1100 and t.turn == nil, "the showdown shows hands and pays")
t:Acted({ seat = 3, kind = "FOLD" })
check(t.seats[3].folded, "a fold")
local w = Poker.New()
w:Load(watching)
check(w:Slot(4) == 4, "a watcher sees the seats as numbered")

-- Chip amounts round down, so a stack never reads as more than it is.
for _, case in ipairs({ { 0, "0" }, { 1250, "1,250" }, { 99999, "99,999" }, { 125000, "125K" }, { 999999, "999K" }, { 1250000, "1.2M" }, { 3000000, "3M" } }) do
  check(Lang.Chips(case[1]) == case[2], "chips " .. case[1] .. " read " .. Lang.Chips(case[1]))
end
print("sample model: ok")
