-- The slot machine beside the tables: three endless reels. A spin asks the server, which takes
-- the bet from the account, picks the three symbols and pays; the reels spin at once, and when
-- the answer is in they stop one after another and settle with the server's symbols on the
-- payline. The client never chooses what comes up.
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"
local X = Extension.XObject
local T = Extension.XTween
local U = Extension.XUtils

SlotView = SlotView or {}

-- The server numbers the symbols 0 to 5 in this order.
SlotView.Symbols = { "sym_cherry", "sym_lemon", "sym_bell", "sym_clover", "sym_seven", "sym_diamond" }
SlotView.Bets = { 100, 500, 1000 }
-- The item of a reel that rests on the payline once the reel has settled (slots 0 … 4, top down).
local Payline = 2

function SlotView.Awake(obj)
  SlotView.obj = obj
  SlotView.behaviour = obj:GetComponent("LuaBehaviour")
end

local function Part(path)
  return UI.Find(SlotView.obj, path)
end

function SlotView.Start()
  App.SetScreen("slots", SlotView)
  SlotView.bet = SlotView.bet or SlotView.Bets[1]
  SlotView.reels = {}
  for r = 1, 3 do
    local reel = Part("Reels/Window" .. (r - 1) .. "/Reel")
    SlotView.reels[r] = reel
    U.AddEndlessWrapUpdateItemEvent(reel, function(item, wrap, state, real)
      SlotView.OnReelItem(r, item, wrap, state, real)
    end)
  end
  for _, bet in ipairs(SlotView.Bets) do
    UI.Button(SlotView, "Bets/Bet" .. bet, function() SlotView.ChooseBet(bet) end)
  end
  UI.Button(SlotView, "BtnSpin", SlotView.OnSpin)
  UI.Button(SlotView, "BtnBack", function()
    SlotView.Leave()
  end)
  Network.Listen(SlotView, { SlotResult = SlotView.OnResult })
  UI.Show(Part("LbWin"), false)
  SlotView.ChooseBet(SlotView.bet)
  SlotView.DrawChips()
end

function SlotView.Leave()
  Network.Unlisten(SlotView)
  App.ShowLobby()
end

function SlotView.SetStatus(text)
  if SlotView.obj and Felt.Alive(SlotView.obj) then
    UI.Text(SlotView.obj, "LbStatus", text)
  end
end

function SlotView.OnChips()
  SlotView.DrawChips()
end

function SlotView.OnRefused(msg)
  SlotView.spinning = false
  for r = 1, 3 do
    U.StopEndlessWrapAnim(SlotView.reels[r])
  end
  SlotView.SetStatus(Lang.Text("Refused: %s", msg.reason))
end

function SlotView.DrawChips()
  UI.Text(SlotView.obj, "LbChips", Lang.Chips(App.session and App.session.chips or 0))
end

function SlotView.ChooseBet(bet)
  SlotView.bet = bet
  UI.Text(SlotView.obj, "LbBet", Lang.Text("Bet %s", Lang.Chips(bet)))
  for _, b in ipairs(SlotView.Bets) do
    X.SetColor(Part("Bets/Bet" .. b), b == bet and "#ffffff" or "#7f8c9a")
  end
end

-- While a reel spins, its items show random symbols as they come round; on the stop (state 2)
-- the item that will rest on the payline gets the server's symbol.
function SlotView.OnReelItem(r, item, wrap, state, real)
  local pick = math.random(#SlotView.Symbols)
  if state == 2 and wrap == Payline and SlotView.result then
    pick = (SlotView.result.reels[r] or 0) + 1
  end
  X.SetSprite(item, SlotView.Symbols[pick], false)
end

function SlotView.OnSpin()
  if SlotView.spinning then
    return
  end
  if not Network.Send("SpinSlot", { bet = SlotView.bet }) then
    return SlotView.SetStatus(Lang.Text("Not connected"))
  end
  SlotView.spinning, SlotView.result = true, nil
  UI.Show(Part("LbWin"), false)
  SlotView.SetStatus("")
  UI.Sound("snd_reel")
  for r = 1, 3 do
    U.PlayEndlessWrapAnim(SlotView.reels[r], -1200 - 200 * r)
  end
end

function SlotView.OnResult(msg)
  SlotView.result = msg
  coroutine.start(function()
    coroutine.wait(0.6)
    for r = 1, 3 do
      U.StopEndlessWrapAnim(SlotView.reels[r])
      UI.Sound("snd_reel")
      coroutine.wait(0.35)
    end
    coroutine.wait(1.4)
    if not (SlotView.obj and Felt.Alive(SlotView.obj)) then
      return
    end
    SlotView.spinning = false
    App.session.chips = msg.chips
    SlotView.DrawChips()
    local win = UI.Find(SlotView.obj, "LbWin")
    UI.Show(win, true)
    if msg.win > 0 then
      X.SetLabel(win, "0")
      T.PlayNumberAnim(win, msg.win, 1.2)
      UI.Sound("snd_win")
    else
      X.SetLabel(win, Lang.Text("No win"))
    end
    Extension.XDebug.Log("SlotView: reels " .. table.concat(msg.reels, " ") .. ", win " .. msg.win)
  end)
end
