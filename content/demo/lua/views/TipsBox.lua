-- The message box: UI.Message fills it and says what its one button does.
local UI = require "ui.UI"

TipsBox = TipsBox or {}

function TipsBox.Awake(obj)
  TipsBox.obj = obj
  TipsBox.behaviour = obj:GetComponent("LuaBehaviour")
end

function TipsBox.Start()
  UI.Button(TipsBox, "BtnClose", function()
    local pending = TipsBox.pending
    UI.CloseMessage()
    if pending and pending.onButton then
      pending.onButton()
    end
  end)
  TipsBox.Fill()
end

function TipsBox.Fill()
  local p = TipsBox.pending
  if not (p and TipsBox.obj and Felt.Alive(TipsBox.obj)) then
    return
  end
  UI.Text(TipsBox.obj, "LbTitle", p.title)
  UI.Text(TipsBox.obj, "LbContent", p.text)
  UI.Text(TipsBox.obj, "BtnClose/Label", p.button)
end
