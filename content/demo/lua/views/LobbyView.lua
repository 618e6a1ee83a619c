-- The lobby: the player's name and chips, the room list, and the doors to the side screens.
-- The room list is a swap scroll view: seven row objects stand for however many rooms there
-- are; as the list scrolls, a row that leaves one end moves to the other and is filled again
-- for the room it now shows (FillRow).
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"
local U = Extension.XUtils

LobbyView = LobbyView or {}

function LobbyView.Awake(obj)
  LobbyView.obj = obj
  LobbyView.behaviour = obj:GetComponent("LuaBehaviour")
end

function LobbyView.Start()
  App.SetScreen("lobby", LobbyView)
  local list = UI.Find(LobbyView.obj, "RoomList")
  LobbyView.list = list
  U.AddWrapScrollUpdateItemEvent(list, LobbyView.FillRow)
  for i = 0, Extension.XObject.ChildCount(list) - 1 do
    LobbyView.behaviour:AddClick(Extension.XObject.Find(list, i), LobbyView.OnRow)
  end
  UI.Button(LobbyView, "BtnBonus", function() Extension.XUtils.GetViewManager():CreateBox("BonusBox", function() end) end)
  UI.Button(LobbyView, "BtnSlots", App.ShowSlots)
  UI.Button(LobbyView, "BtnProfile", function() Extension.XUtils.GetViewManager():CreateBox("ProfileBox", function() end) end)
  UI.Button(LobbyView, "BtnSettings", function() Extension.XUtils.GetViewManager():CreateBox("SettingsBox", function() end) end)
  local sound = U.GetSoundManager()
  if sound then
    sound:PlayMusic("bgm_lobby")
  end
  LobbyView.Refresh()
end

-- Shows the session's name, chips and rooms.
function LobbyView.Refresh()
  local obj, s = LobbyView.obj, App.session
  if not (obj and Felt.Alive(obj) and s) then
    return
  end
  UI.Text(obj, "LbName", s.name or "")
  UI.Text(obj, "LbChips", Lang.Chips(s.chips))
  Extension.XDebug.Log("LobbyView: " .. #s.rooms .. " rooms, " .. tostring(s.chips) .. " chips")
  U.SetWrapScrollMaxIndex(LobbyView.list, #s.rooms - 1)
  U.ResetWrapScrollPosition(LobbyView.list)
end

function LobbyView.OnChips()
  LobbyView.Refresh()
end

function LobbyView.SetStatus(text)
  if LobbyView.obj and Felt.Alive(LobbyView.obj) then
    UI.Text(LobbyView.obj, "LbStatus", text)
  end
end

-- Fills the row `item` for the room at `index` (0-based); rows past the last room hide.
function LobbyView.FillRow(item, index)
  local room = App.session and App.session.rooms[index + 1]
  UI.Show(item, room ~= nil)
  if not room then
    return
  end
  UI.Text(item, "LbName", room.name)
  UI.Text(item, "LbPlayers", Lang.Text("%d players at %d tables", room.players or 0, room.tables or 0))
  UI.Text(item, "LbBlinds", Lang.Text("Blinds %s/%s", Lang.Chips(room.small_blind), Lang.Chips(room.big_blind)))
  UI.Text(item, "LbBuyIn", Lang.Text("Buy-in %s–%s", Lang.Chips(room.min_buy_in), Lang.Chips(room.max_buy_in)))
end

-- A tap on a row: its name is the index of the room it shows.
function LobbyView.OnRow(go)
  local room = App.session.rooms[(tonumber(go.Name) or -1) + 1]
  if not room then
    return
  end
  App.enterRoom = room
  Network.Send("EnterRoom", { room_id = room.id })
  LobbyView.SetStatus(Lang.Text("Finding a seat in %s…", room.name))
end
