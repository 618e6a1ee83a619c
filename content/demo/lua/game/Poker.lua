-- The table as the client knows it, kept apart from how it is drawn: the server's messages
-- change it here (one function per message), and views/TableView.lua draws it and animates the
-- change. Nothing here decides the game — the server deals, judges and pays; the client only
-- mirrors it, so a player cannot cheat by changing these scripts.
local Poker = {}
Poker.__index = Poker

Poker.SeatCount = 6

function Poker.New()
  local t = setmetatable({}, Poker)
  t:Clear()
  return t
end

function Poker:Clear()
  self.seats = {}
  for i = 0, Poker.SeatCount - 1 do
    self.seats[i] = { seat = i, name = "", chips = 0, bet = 0, cards = {} }
  end
  self.board, self.pots, self.mySeat, self.hand, self.street, self.button, self.turn = {}, {}, -1, 0, "WAITING", -1, nil
end

local function CopySeat(into, info)
  into.name = info.name or ""
  into.bot = info.bot
  into.chips = info.chips or 0
  into.bet = info.bet or 0
  into.inHand = info.in_hand
  into.folded = info.folded
  into.allIn = info.all_in
  into.cards = info.cards or {}
  into.account = info.account
end

-- The whole table from a snapshot (entering, a resync, a reconnect).
function Poker:Load(s)
  self:Clear()
  self.tableId, self.roomId, self.smallBlind, self.bigBlind = s.table_id, s.room_id, s.small_blind or 0, s.big_blind or 0
  self.minBuyIn, self.maxBuyIn, self.accountChips = s.min_buy_in or 0, s.max_buy_in or 0, s.account_chips or 0
  for _, info in ipairs(s.seats or {}) do
    CopySeat(self.seats[info.seat or 0], info)
  end
  self.mySeat = s.my_seat or -1
  self.hand, self.street, self.button = s.hand_number or 0, s.street or "WAITING", s.button or -1
  self.board, self.pots, self.turn = s.board or {}, s.pots or {}, s.turn
end

function Poker:SeatChanged(msg)
  local info = msg.seat
  CopySeat(self.seats[info.seat or 0], info)
  if info.account ~= nil and info.account ~= "" and info.account == self.myAccount then
    self.mySeat = info.seat
  elseif self.mySeat == info.seat and (info.name or "") == "" then
    self.mySeat = -1
  end
end

function Poker:HandStarted(msg)
  self.hand, self.button, self.street = msg.hand_number, msg.button, "PREFLOP"
  self.board, self.pots, self.turn = {}, {}, nil
  for _, info in ipairs(msg.seats or {}) do
    CopySeat(self.seats[info.seat or 0], info)
  end
  if self.mySeat >= 0 and msg.my_cards and #msg.my_cards == 2 then
    self.seats[self.mySeat].cards = msg.my_cards
  end
end

-- A betting round ended: the bets went into the pots and more of the board is out. Returns the
-- cards that are new on the board.
function Poker:BoardDealt(msg)
  local before = #self.board
  self.street, self.board, self.pots, self.turn = msg.street, msg.board or {}, msg.pots or {}, nil
  for i = 0, Poker.SeatCount - 1 do
    self.seats[i].bet = 0
  end
  local new = {}
  for i = before + 1, #self.board do
    new[#new + 1] = i
  end
  return new
end

function Poker:Turn(msg)
  self.turn = msg
end

function Poker:Acted(msg)
  local s = self.seats[msg.seat]
  s.bet, s.chips = msg.bet or 0, msg.chips or 0
  if msg.kind == "FOLD" then
    s.folded = true
  elseif msg.kind == "ALL_IN" or s.chips == 0 then
    s.allIn = true
  end
  self.potTotal = msg.pot_total
  self.turn = nil
end

function Poker:HandEnded(msg)
  self.street, self.turn = "HAND_OVER", nil
  self.pots = msg.pots or {}
  if msg.board and #msg.board > 0 then
    self.board = msg.board
  end
  for _, shown in ipairs(msg.hands or {}) do
    self.seats[shown.seat].cards = shown.cards
  end
  for _, info in ipairs(msg.seats or {}) do
    local s = self.seats[info.seat or 0]
    s.chips, s.bet = info.chips or 0, 0
  end
end

-- Where a seat is drawn: the player's own seat at the bottom (slot 0), the others clockwise.
function Poker:Slot(seat)
  if self.mySeat < 0 then
    return seat
  end
  return (seat - self.mySeat) % Poker.SeatCount
end

function Poker:IsMyTurn()
  return self.turn ~= nil and self.mySeat >= 0 and self.turn.seat == self.mySeat and self.turn.legal ~= nil
end

-- All chips in the middle: the pots so far and this round's bets.
function Poker:PotTotal()
  local total = 0
  for _, pot in ipairs(self.pots) do
    total = total + (pot.amount or 0)
  end
  for i = 0, Poker.SeatCount - 1 do
    total = total + (self.seats[i].bet or 0)
  end
  return total
end

-- Card texts ("As", "Td") name the sprites of the card atlas; "" is a card face down.
function Poker.CardSprite(card)
  if card == nil or card == "" then
    return "card_back"
  end
  return "card_" .. card
end

Poker.HandNames = {
  HIGH_CARD = "High card", ONE_PAIR = "One pair", TWO_PAIR = "Two pair", THREE_OF_A_KIND = "Three of a kind",
  STRAIGHT = "Straight", FLUSH = "Flush", FULL_HOUSE = "Full house", FOUR_OF_A_KIND = "Four of a kind",
  STRAIGHT_FLUSH = "Straight flush",
}

Poker.ActionWords = { FOLD = "Fold", CHECK = "Check", CALL = "Call", RAISE = "Raise", ALL_IN = "All in" }

return Poker
