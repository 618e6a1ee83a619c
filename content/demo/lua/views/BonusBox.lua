-- The daily bonus: free chips once a day. The server knows whether today's is still there
-- (Welcome.bonus_ready) and pays it into the account (ChipsChanged, reason "bonus").
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"

BonusBox = BonusBox or {}

function BonusBox.Awake(obj)
  BonusBox.obj = obj
  BonusBox.behaviour = obj:GetComponent("LuaBehaviour")
end

function BonusBox.Start()
  UI.Button(BonusBox, "BtnClose", BonusBox.Close)
  UI.Button(BonusBox, "BtnClaim", function()
    if App.session.bonusReady then
      Network.Send("ClaimBonus", {})
    end
  end)
  BonusBox.Draw()
end

function BonusBox.Draw()
  local s = App.session
  if s.bonusReady then
    UI.Text(BonusBox.obj, "LbAmount", Lang.Text("%s free chips", Lang.Chips(s.bonusAmount or 0)))
  else
    UI.Text(BonusBox.obj, "LbAmount", Lang.Text("Come back tomorrow"))
  end
  UI.Show(UI.Find(BonusBox.obj, "BtnClaim"), s.bonusReady == true)
end

-- App calls this for every ChipsChanged while the box is open.
function BonusBox.OnBonus(msg)
  App.session.bonusReady = false
  if BonusBox.obj and Felt.Alive(BonusBox.obj) then
    UI.Text(BonusBox.obj, "LbAmount", Lang.Text("+%s chips!", Lang.Chips(App.session.bonusAmount or 0)))
    UI.Show(UI.Find(BonusBox.obj, "BtnClaim"), false)
    UI.Sound("snd_win")
  end
end

function BonusBox.Close()
  Extension.XUtils.GetViewManager():CloseView(BonusBox.obj, true)
end
