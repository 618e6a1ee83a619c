-- The player's profile: what the server counts for the account.
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"

ProfileBox = ProfileBox or {}

function ProfileBox.Awake(obj)
  ProfileBox.obj = obj
  ProfileBox.behaviour = obj:GetComponent("LuaBehaviour")
end

function ProfileBox.Start()
  UI.Button(ProfileBox, "BtnClose", ProfileBox.Close)
  UI.Text(ProfileBox.obj, "LbName", App.session.name or "")
  Network.Listen(ProfileBox, { Profile = ProfileBox.Fill })
  Network.Send("GetProfile", {})
end

function ProfileBox.Fill(p)
  if not (ProfileBox.obj and Felt.Alive(ProfileBox.obj)) then
    return
  end
  local since = p.created_unix > 0 and os.date("!%Y-%m-%d", p.created_unix) or "—"
  local values = { Lang.Chips(p.chips), tostring(p.hands_played), tostring(p.hands_won), Lang.Chips(p.biggest_win), since }
  for i, value in ipairs(values) do
    UI.Text(ProfileBox.obj, "Value" .. (i - 1), value)
  end
end

function ProfileBox.Close()
  Network.Unlisten(ProfileBox)
  Extension.XUtils.GetViewManager():CloseView(ProfileBox.obj, true)
end
