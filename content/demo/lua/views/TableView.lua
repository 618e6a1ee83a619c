-- The table screen: six seats round the felt, the board, the pots, the player's actions and the
-- raise slider, the buy-in, chat and props.
--
-- The server tells, this screen shows: every message first updates the table model
-- (game/Poker.lua) and then animates what changed — cards dealt from the deck and turned over,
-- bets pushed in, pots paid out with a rolling number, the ring of the seat whose turn it is.
-- A snapshot (entering, a resync after a reconnect, a language switch) redraws it all at once.
local App = require "game.App"
local Lang = require "game.Lang"
local Poker = require "game.Poker"
local Props = require "game.Props"
local UI = require "ui.UI"
local X = Extension.XObject
local T = Extension.XTween
local U = Extension.XUtils

TableView = TableView or {}

-- Seconds of the animations: one card's flight from the deck, half a card turn, chips moving.
TableView.DealSeconds = 0.25
TableView.TurnSeconds = 0.12
TableView.ChipSeconds = 0.35

local ChatLines = 60 -- the chat keeps this many lines

function TableView.Awake(obj)
  TableView.obj = obj
  TableView.behaviour = obj:GetComponent("LuaBehaviour")
end

local function Part(path)
  return UI.Find(TableView.obj, path)
end

local function Alive()
  return TableView.obj ~= nil and Felt.Alive(TableView.obj)
end

-- The seat object where server seat `seat` is drawn.
local function SeatObj(seat)
  return Part("Seats/Seat" .. TableView.model:Slot(seat))
end

function TableView.Start()
  App.SetScreen("table", TableView)
  TableView.model = Poker.New()
  TableView.model.myAccount = App.session and App.session.account
  TableView.chat = TableView.chat or {}
  TableView.homes = {}
  -- Where every card rests, so a deal can fly it there from the deck.
  for slot = 0, 5 do
    for c = 0, 1 do
      local card = Part("Seats/Seat" .. slot .. "/Cards/Card" .. c)
      TableView.homes[card] = X.GetLocalPosition(card)
    end
    local seatObj = Part("Seats/Seat" .. slot)
    TableView.behaviour:AddClick(UI.Find(seatObj, "Frame"), function() TableView.OnSeatTap(slot) end)
  end
  for i = 0, 4 do
    local card = Part("Board/Card" .. i)
    TableView.homes[card] = X.GetLocalPosition(card)
  end

  UI.Button(TableView, "BtnBack", TableView.OnLeave)
  UI.Button(TableView, "BtnStand", function() Network.Send("StandUp", {}) end)
  UI.Button(TableView, "BtnChat", function() TableView.ShowChat(not TableView.chatOpen) end)
  UI.Button(TableView, "Actions/BtnFold", function() TableView.Act("FOLD") end)
  UI.Button(TableView, "Actions/BtnCall", TableView.OnCall)
  UI.Button(TableView, "Actions/BtnRaise", TableView.OnRaise)
  UI.Button(TableView, "Actions/BtnAllIn", function() TableView.Act("ALL_IN") end)
  UI.Button(TableView, "BuyIn/BtnSit", TableView.OnSit)
  UI.Button(TableView, "BuyIn/BtnWatch", function() UI.Show(Part("BuyIn"), false) end)
  UI.Button(TableView, "ChatPanel/BtnSend", TableView.OnSend)
  UI.Button(TableView, "ChatPanel/BtnClose", function() TableView.ShowChat(false) end)
  for i = 0, 3 do
    UI.Button(TableView, "ChatPanel/Phrases/Phrase" .. i, function(go)
      TableView.SendChat(X.GetLabel(UI.Find(go, "Label")))
    end)
  end
  for _, name in ipairs(Props.Names) do
    UI.Button(TableView, "PropPanel/" .. name, function() TableView.OnProp(name) end)
  end
  X.AddInputSubmit(Part("ChatPanel/Input"), TableView.OnSend)
  U.AddWrapScrollUpdateItemEvent(Part("ChatPanel/ChatList"), TableView.FillChatRow)

  -- The raise slider stacks chips as it grows; the stack's chips start hidden.
  TableView.raise = Part("Actions/RaisePanel/Slider"):GetComponent("UISliderRange")
  TableView.raise:SetChips(Part("Actions/RaisePanel/Stack").Transform)
  TableView.buyIn = Part("BuyIn/Slider"):GetComponent("UISliderBuying")
  TableView.effect = Part("EffectLayer/Effect")
  X.SetAlpha(TableView.effect, 0)

  for _, panel in ipairs({ "BuyIn", "PropPanel", "ChatPanel", "Actions" }) do
    UI.Show(Part(panel), false)
  end
  TableView.chatOpen = false
  local sound = U.GetSoundManager()
  if sound then
    sound:StopMusic()
  end
  TableView.Listen()
  if App.pendingSnapshot then
    TableView.Load(App.pendingSnapshot)
  end
end

function TableView.SetStatus(text)
  if Alive() then
    UI.Text(TableView.obj, "LbStatus", text)
  end
end

function TableView.OnChips()
  if Alive() then
    TableView.DrawSeats()
  end
end

-- A refused request: the server keeps the table as it was, the reason goes on the status line.
function TableView.OnRefused(msg)
  TableView.SetStatus(Lang.Text("Refused: %s", tostring(msg.reason)))
end

-- Drawing -----------------------------------------------------------------------------------

local function SetCard(card, text, visible)
  X.SetSprite(card, Poker.CardSprite(text), false)
  X.SetScale(card, Vector3.New(1, 1, 1))
  UI.Show(card, visible)
end

function TableView.DrawSeat(seat)
  local m = TableView.model
  local s = m.seats[seat]
  local obj = SeatObj(seat)
  local taken = s.name ~= ""
  UI.Show(UI.Find(obj, "Face"), taken)
  X.SetSprite(UI.Find(obj, "Face"), "face_" .. (seat % 6 + 1), false)
  UI.Text(obj, "LbName", taken and s.name or Lang.Text("Empty"))
  UI.Text(obj, "LbChips", taken and Lang.Chips(s.chips) or "")
  local dim = (taken and not s.folded) and 1 or 0.55
  X.SetAlpha(UI.Find(obj, "Frame"), dim)
  X.SetAlpha(UI.Find(obj, "Face"), dim)
  local bet = UI.Find(obj, "Bet")
  UI.Show(bet, (s.bet or 0) > 0)
  UI.Text(bet, "LbBet", Lang.Chips(s.bet or 0))
  UI.Show(UI.Find(obj, "Dealer"), m.button == seat and taken)
  local dealt = s.inHand and not s.folded
  for c = 0, 1 do
    SetCard(UI.Find(obj, "Cards/Card" .. c), s.cards[c + 1], dealt)
  end
  if not taken then
    UI.Show(UI.Find(obj, "ActionTag"), false)
  end
end

function TableView.DrawSeats()
  for seat = 0, Poker.SeatCount - 1 do
    TableView.DrawSeat(seat)
  end
end

function TableView.DrawPots()
  local m = TableView.model
  UI.Text(TableView.obj, "Pot/LbPot", Lang.Text("Pot %s", Lang.Chips(m:PotTotal())))
  -- A pot only one seat can win is a bet nobody called, going back to its owner: no side pot.
  local sides = {}
  for i = 2, #m.pots do
    if #m.pots[i].seats > 1 then
      sides[#sides + 1] = Lang.Text("Side pot %d: %s", #sides + 1, Lang.Chips(m.pots[i].amount))
    end
  end
  UI.Text(TableView.obj, "LbSidePots", table.concat(sides, "   "))
end

function TableView.DrawBoard()
  local board = TableView.model.board
  for i = 0, 4 do
    SetCard(Part("Board/Card" .. i), board[i + 1], board[i + 1] ~= nil)
  end
end

-- The whole table at once: after entering, a resync or a reconnect.
function TableView.Load(snapshot)
  App.pendingSnapshot = nil
  local m = TableView.model
  m:Load(snapshot)
  Extension.XDebug.Log("TableView: table " .. tostring(m.tableId) .. ", my seat " .. m.mySeat .. ", hand " .. m.hand)
  UI.Text(TableView.obj, "LbRoom", Lang.Text("Table %d  ·  Blinds %s/%s", m.tableId or 0, Lang.Chips(m.smallBlind), Lang.Chips(m.bigBlind)))
  for seat = 0, 5 do
    local obj = SeatObj(seat)
    UI.Show(UI.Find(obj, "Bubble"), false)
    UI.Show(UI.Find(obj, "LbWin"), false)
    UI.Show(UI.Find(obj, "ActionTag"), false)
    TableView.StopRing(seat)
  end
  TableView.DrawSeats()
  TableView.DrawBoard()
  TableView.DrawPots()
  UI.Text(TableView.obj, "LbHand", "")
  TableView.SetStatus("")
  if m.turn then
    TableView.OnTurn(m.turn)
  else
    TableView.ShowActions(false)
  end
  -- Watching: offer a seat (the buy-in slider) when one is free.
  if m.mySeat < 0 then
    TableView.OfferSeat()
  else
    UI.Show(Part("BuyIn"), false)
  end
  TableView.RefreshChat()
end

-- Animation helpers -------------------------------------------------------------------------

-- Flies `card` from the deck to where it rests, after `delay` seconds; then calls `done`.
function TableView.Deal(card, delay, done)
  local home = TableView.homes[card]
  local from = X.WorldToLocal(card.Transform.Parent.SceneObject, X.GetPosition(Part("Deck")))
  X.SetLocalPosition(card, from)
  X.SetScale(card, Vector3.New(0.6, 0.6, 1))
  UI.Show(card, true)
  T.Move(card, TableView.DealSeconds, delay, home, function()
    if done then
      done()
    end
  end)
  T.Scale(card, TableView.DealSeconds, delay, Vector3.New(1, 1, 1), function()
    UI.Sound("snd_deal")
  end)
end

-- Turns `card` over to show `text`: it narrows to an edge, changes face and widens again.
function TableView.Flip(card, text, delay)
  T.Scale(card, TableView.TurnSeconds, delay or 0, Vector3.New(0, 1, 1), function()
    X.SetSprite(card, Poker.CardSprite(text), false)
    T.Scale(card, TableView.TurnSeconds, 0, Vector3.New(1, 1, 1), nil)
  end)
end

-- The countdown ring of the seat to act: it drains over the seconds the turn has left.
function TableView.StartRing(seat, seconds)
  local ring = UI.Find(SeatObj(seat), "Ring")
  UI.Show(ring, true)
  X.SetAlpha(ring, 1)
  U.PlayFillProgress(ring, seconds, function() end)
end

function TableView.StopRing(seat)
  local ring = UI.Find(SeatObj(seat), "Ring")
  U.StopFillSprite(ring)
  UI.Show(ring, false)
end

local function Tag(seat, text, color)
  local tag = UI.Find(SeatObj(seat), "ActionTag")
  UI.Show(tag, text ~= "")
  UI.Text(tag, "Label", text)
  if color then
    X.SetColor(UI.Find(tag, "Label"), color)
  end
end

-- Server messages ---------------------------------------------------------------------------

function TableView.Listen()
  Network.Listen(TableView, {
    SeatChanged = function(msg)
      local m = TableView.model
      local wasMine = m.mySeat
      m:SeatChanged(msg)
      if m.mySeat ~= wasMine then
        Extension.XDebug.Log("TableView: my seat " .. m.mySeat)
        -- Sitting down turns the table so that the player's seat is at the bottom.
        TableView.DrawSeats()
        if m.mySeat < 0 then
          TableView.OfferSeat() -- stood up: the buy-in is offered again
        else
          UI.Show(Part("BuyIn"), false)
        end
      else
        TableView.DrawSeat(msg.seat.seat or 0)
      end
    end,
    HandStarted = TableView.OnHandStarted,
    BoardDealt = TableView.OnBoardDealt,
    Turn = TableView.OnTurn,
    Acted = TableView.OnActed,
    HandEnded = TableView.OnHandEnded,
    ChatLine = TableView.OnChatLine,
    PropThrown = TableView.OnPropThrown,
  })
end

function TableView.OnHandStarted(msg)
  if not Alive() then
    return
  end
  local m = TableView.model
  m:HandStarted(msg)
  UI.Text(TableView.obj, "LbHand", "")
  for seat = 0, 5 do
    local obj = SeatObj(seat)
    UI.Show(UI.Find(obj, "LbWin"), false)
    Tag(seat, "")
    TableView.StopRing(seat)
  end
  TableView.DrawSeats()
  TableView.DrawBoard()
  TableView.DrawPots()
  -- Two rounds of cards, one card to each seat in turn, starting left of the button.
  local order = {}
  for k = 1, Poker.SeatCount do
    local seat = (m.button + k) % Poker.SeatCount
    if m.seats[seat].inHand then
      order[#order + 1] = seat
    end
  end
  local step = 0
  for c = 0, 1 do
    for _, seat in ipairs(order) do
      local card = UI.Find(SeatObj(seat), "Cards/Card" .. c)
      X.SetSprite(card, "card_back", false)
      local mine = seat == m.mySeat
      local face = m.seats[seat].cards[c + 1]
      TableView.Deal(card, step * 0.08, function()
        if mine and face and face ~= "" then
          TableView.Flip(card, face, 0.1)
        end
      end)
      step = step + 1
    end
  end
end

function TableView.OnBoardDealt(msg)
  if not Alive() then
    return
  end
  local m = TableView.model
  local new = m:BoardDealt(msg)
  -- The round's bets slide into the pot, then the new board cards come out and turn over.
  for seat = 0, 5 do
    local bet = UI.Find(SeatObj(seat), "Bet")
    UI.Show(bet, false)
    TableView.StopRing(seat)
  end
  UI.Sound("snd_chip")
  TableView.DrawPots()
  for k, i in ipairs(new) do
    local card = Part("Board/Card" .. (i - 1))
    X.SetSprite(card, "card_back", false)
    local delay = (k - 1) * 0.12
    TableView.Deal(card, delay, function()
      TableView.Flip(card, m.board[i], 0)
    end)
  end
end

function TableView.OnTurn(msg)
  if not Alive() then
    return
  end
  local m = TableView.model
  m:Turn(msg)
  for seat = 0, 5 do
    if seat ~= msg.seat then
      TableView.StopRing(seat)
    end
  end
  TableView.StartRing(msg.seat, (msg.ms_left or msg.turn_ms or 15000) / 1000)
  if m:IsMyTurn() then
    Extension.XDebug.Log("TableView: my turn, to call " .. msg.legal.to_call .. ", raise " .. msg.legal.min_raise_to .. "-" .. msg.legal.max_raise_to)
    UI.Sound("snd_turn")
    TableView.ShowActions(true, msg.legal)
  else
    TableView.ShowActions(false)
  end
end

function TableView.OnActed(msg)
  if not Alive() then
    return
  end
  local m = TableView.model
  m:Acted(msg)
  TableView.StopRing(msg.seat)
  local word = Lang.Text(Poker.ActionWords[msg.kind] or tostring(msg.kind))
  if (msg.kind == "RAISE" or msg.kind == "CALL") and (msg.bet or 0) > 0 then
    word = word .. " " .. Lang.Chips(msg.bet)
  end
  Tag(msg.seat, word, msg.kind == "FOLD" and "#b0bec5" or (msg.kind == "ALL_IN" and "#ff8a80" or "#ffe082"))
  UI.Sound(msg.kind == "FOLD" and "snd_fold" or "snd_chip")
  TableView.DrawSeat(msg.seat)
  TableView.DrawPots()
  if msg.seat == m.mySeat then
    Extension.XDebug.Log("TableView: I " .. msg.kind .. " " .. msg.bet .. ", " .. msg.chips .. " chips left")
    TableView.ShowActions(false)
  end
end

function TableView.OnHandEnded(msg)
  if not Alive() then
    return
  end
  local m = TableView.model
  local before = {}
  for seat = 0, 5 do
    before[seat] = m.seats[seat].chips
    TableView.StopRing(seat)
    UI.Show(UI.Find(SeatObj(seat), "Bet"), false)
  end
  m:HandEnded(msg)
  TableView.ShowActions(false)
  TableView.DrawBoard()
  -- A showdown turns over the hands that were shown.
  local lines = {}
  for _, shown in ipairs(msg.hands or {}) do
    local obj = SeatObj(shown.seat)
    for c = 0, 1 do
      local card = UI.Find(obj, "Cards/Card" .. c)
      UI.Show(card, true)
      if shown.seat ~= m.mySeat then
        TableView.Flip(card, shown.cards[c + 1], 0.1 * c)
      end
    end
    Tag(shown.seat, Lang.Text(Poker.HandNames[shown.category] or ""), "#ffffff")
  end
  -- Each award: the winner's chips roll up to the new count, with the won amount over the seat.
  local won = {}
  for _, award in ipairs(msg.awards or {}) do
    won[award.seat] = (won[award.seat] or 0) + (award.amount or 0)
  end
  for seat, amount in pairs(won) do
    local obj = SeatObj(seat)
    local winLabel = UI.Find(obj, "LbWin")
    UI.Show(winLabel, true)
    X.SetLabel(winLabel, "+0")
    T.PlayNumberAnim(winLabel, amount, 1.0)
    T.ShakeScaleOnce(UI.Find(obj, "Frame"), 0.5)
    T.PlayFlowLightEff(UI.Find(obj, "Frame"))
    lines[#lines + 1] = Lang.Text("%s wins %s", m.seats[seat].name, Lang.Chips(amount))
  end
  if next(won) then
    UI.Sound("snd_win")
  end
  UI.Text(TableView.obj, "LbHand", table.concat(lines, "   "))
  m.pots = {}
  TableView.DrawPots()
  for seat = 0, 5 do
    if m.seats[seat].name ~= "" then
      UI.Text(SeatObj(seat), "LbChips", Lang.Chips(m.seats[seat].chips))
    end
  end
  local me = m.mySeat >= 0 and m.seats[m.mySeat]
  Extension.XDebug.Log("TableView: hand " .. msg.hand_number .. " ended" .. (msg.showdown and " at a showdown" or "") .. "; " .. table.concat(lines, ", ")
    .. (me and ("; my chips " .. before[m.mySeat] .. " -> " .. me.chips) or ""))
end

-- The player's actions ----------------------------------------------------------------------

function TableView.ShowActions(show, legal)
  UI.Show(Part("Actions"), show)
  UI.Show(Part("Actions/RaisePanel"), false)
  TableView.legal = show and legal or nil
  if not show then
    return
  end
  local call = legal.can_check and Lang.Text("Check") or Lang.Text("Call %s", Lang.Chips(legal.to_call))
  UI.Text(TableView.obj, "Actions/BtnCall/Label", call)
  UI.Show(Part("Actions/BtnRaise"), legal.can_raise == true)
  local anyBet = false
  for seat = 0, 5 do
    anyBet = anyBet or (TableView.model.seats[seat].bet or 0) > 0
  end
  UI.Text(TableView.obj, "Actions/BtnRaise/Label", anyBet and Lang.Text("Raise") or Lang.Text("Bet"))
end

function TableView.Act(kind, amount)
  local m = TableView.model
  if not m:IsMyTurn() then
    return
  end
  Network.Send("Act", { kind = kind, amount = amount or 0, hand_number = m.hand })
  TableView.ShowActions(false)
end

function TableView.OnCall()
  local legal = TableView.legal
  if legal then
    TableView.Act(legal.can_check and "CHECK" or "CALL")
  end
end

-- The first tap on Raise opens the slider, from the least raise to the most; the second raises
-- to what the slider shows.
function TableView.OnRaise()
  local legal = TableView.legal
  if not legal then
    return
  end
  local panel = Part("Actions/RaisePanel")
  if not X.IsVisible(panel) then
    UI.Show(panel, true)
    local step = math.max(1, TableView.model.bigBlind or 1)
    TableView.raise:SetRange(legal.min_raise_to, legal.max_raise_to, step, function() end)
    UI.Text(TableView.obj, "Actions/BtnRaise/Label", Lang.Text("Confirm"))
    return
  end
  local amount = TableView.raise:GetValue()
  amount = math.max(legal.min_raise_to, math.min(legal.max_raise_to, amount))
  if amount >= legal.max_raise_to then
    TableView.Act("ALL_IN")
  else
    TableView.Act("RAISE", amount)
  end
end

-- Seats -------------------------------------------------------------------------------------

function TableView.OfferSeat()
  local m = TableView.model
  local free = false
  for seat = 0, 5 do
    free = free or m.seats[seat].name == ""
  end
  local chips = App.session and App.session.chips or m.accountChips
  UI.Show(Part("BuyIn"), free)
  if free then
    TableView.buyIn:SetRange(m.minBuyIn, m.maxBuyIn, math.max(m.minBuyIn, math.min(chips, m.maxBuyIn)), function() end)
    TableView.buyIn:SetValue(math.min(m.maxBuyIn, math.max(m.minBuyIn, math.floor(chips / 2))))
  end
end

function TableView.OnSit()
  Network.Send("Sit", { seat = -1, buy_in = TableView.buyIn:GetValue() })
  UI.Show(Part("BuyIn"), false)
end

function TableView.OnLeave()
  Network.Send("LeaveTable", {})
  Network.Unlisten(TableView)
  App.ShowLobby()
end

-- A tap on another player's seat offers the props to throw at them.
function TableView.OnSeatTap(slot)
  local m = TableView.model
  local seat = m.mySeat >= 0 and (slot + m.mySeat) % Poker.SeatCount or slot
  if m.mySeat < 0 or seat == m.mySeat or m.seats[seat].name == "" then
    return
  end
  TableView.propTarget = seat
  UI.Show(Part("PropPanel"), true)
end

function TableView.OnProp(name)
  UI.Show(Part("PropPanel"), false)
  if TableView.propTarget then
    Network.Send("ThrowProp", { prop = name, to_seat = TableView.propTarget })
  end
end

-- Props fly one after another: the table has one effect object.
function TableView.OnPropThrown(msg)
  if not Alive() then
    return
  end
  TableView.propQueue = TableView.propQueue or {}
  table.insert(TableView.propQueue, msg)
  if not TableView.propFlying then
    TableView.NextProp()
  end
end

function TableView.NextProp()
  local msg = table.remove(TableView.propQueue, 1)
  TableView.propFlying = msg ~= nil
  if not msg or not Alive() then
    return
  end
  local from = X.GetPosition(UI.Find(SeatObj(msg.from_seat), "Frame"))
  local to = X.GetPosition(UI.Find(SeatObj(msg.to_seat), "Frame"))
  local source = Part("Sources/" .. msg.prop)
  Extension.XDebug.Log("TableView: " .. msg.prop .. " thrown from seat " .. msg.from_seat .. " to seat " .. msg.to_seat)
  Props.Throw(TableView.effect, source, msg.prop, from, to, function()
    TableView.NextProp()
  end)
end

-- Chat --------------------------------------------------------------------------------------

function TableView.ShowChat(open)
  TableView.chatOpen = open
  UI.Show(Part("ChatPanel"), open)
  if open then
    TableView.RefreshChat()
  end
end

function TableView.SendChat(text)
  if text and text ~= "" then
    Network.Send("Chat", { text = text })
  end
end

function TableView.OnSend()
  local input = Part("ChatPanel/Input")
  TableView.SendChat(X.GetInput(input))
  X.SetInput(input, "")
end

function TableView.OnChatLine(msg)
  local chat = TableView.chat
  chat[#chat + 1] = msg
  Extension.XDebug.Log("TableView: chat from seat " .. msg.seat .. ": " .. msg.text)
  if #chat > ChatLines then
    table.remove(chat, 1)
  end
  if not Alive() then
    return
  end
  -- A bubble over the speaker's seat for a few seconds.
  if msg.seat and msg.seat >= 0 then
    local bubble = UI.Find(SeatObj(msg.seat), "Bubble")
    UI.Show(bubble, true)
    UI.Text(bubble, "Label", msg.text)
    TableView.bubbleShown = (TableView.bubbleShown or 0) + 1
    local shown = TableView.bubbleShown
    coroutine.start(function()
      coroutine.wait(3)
      if Alive() and shown == TableView.bubbleShown then
        UI.Show(bubble, false)
      end
    end)
  end
  TableView.RefreshChat()
end

function TableView.RefreshChat()
  if not TableView.chatOpen then
    return
  end
  local list = Part("ChatPanel/ChatList")
  if #TableView.chat == 0 then
    -- No lines yet (a last index of -1 would make the list endless): every row stays empty.
    for i = 0, X.ChildCount(list) - 1 do
      UI.Show(UI.Find(X.Find(list, i), "Bubble"), false)
    end
    return
  end
  U.SetWrapScrollMaxIndex(list, #TableView.chat - 1)
  -- The newest line at the bottom once the lines fill the list.
  if #TableView.chat > 6 then
    U.ResetWrapScrollToBottom(list)
  else
    U.ResetWrapScrollPosition(list)
  end
end

-- Fills a chat row: the speaker's name and the line, cut to the row with "..." when too long.
function TableView.FillChatRow(item, index)
  local line = TableView.chat[index + 1]
  local bubble = UI.Find(item, "Bubble")
  UI.Show(bubble, line ~= nil)
  if not line then
    return
  end
  X.SetClampLabel(UI.Find(bubble, "Text"), (line.name or "") .. ": " .. (line.text or ""))
  X.SetColor(bubble, line.seat == TableView.model.mySeat and "#c8e6c9" or "#e3f2fd")
end
