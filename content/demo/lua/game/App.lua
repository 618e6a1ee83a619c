-- The game's flow: login → lobby → table, and what keeps it going when the server goes away.
-- Views show things; this module decides which view is up and keeps the session — the account,
-- its chips and the rooms — that every view reads.
local Api = require "net.Api"
local Lang = require "game.Lang"
local UI = require "ui.UI"
local Protocol = require "net.Protocol"
require "net.Network"

local App = {}

App.session = nil -- { token, account, name, chips, rooms, turnMs, tableId }

-- The screen that is up ("login", "lobby", "table") and its module, to hand it status lines.
App.screen = nil

local function Views()
  return Extension.XUtils.GetViewManager()
end

function App.SetScreen(name, module)
  App.screen, App.module = name, module
end

-- A line about the connection for the screen that is up ("" hides it).
function App.Status(text)
  if App.module and App.module.SetStatus then
    App.module.SetStatus(text)
  end
end

-- 1. The server: is it there? (the login screen asks when it opens, and on Retry)
function App.CheckServer(done)
  local ok, reason = Protocol.Load()
  if not ok then
    Extension.XDebug.LogError("App: " .. tostring(reason))
  end
  Api.FetchKeys(done)
end

-- 2. Guest login over HTTP, then the game socket; Welcome opens the lobby.
function App.LoginGuest(done)
  Api.LoginGuest(Extension.XDevice.GetUUID(), function(answer, reason)
    if not answer then
      return done(false, reason)
    end
    App.session = { token = answer.token, account = answer.account, name = answer.name, chips = answer.chips, rooms = {} }
    Network.Start(answer.tcpHost or "127.0.0.1", answer.tcpPort, answer.token)
    done(true)
  end)
end

-- What the server says that matters whichever screen is up.
App.handlers = {
  Welcome = function(msg)
    local s = App.session
    s.account, s.name, s.chips, s.rooms, s.turnMs = msg.account, msg.name, msg.chips or 0, msg.rooms or {}, msg.turn_ms
    s.bonusReady, s.bonusAmount = msg.bonus_ready, msg.bonus_amount
    App.Status("")
    -- Back at a table after a reconnect: the snapshot that follows reopens it.
    if (msg.table_id or 0) == 0 then
      App.ShowLobby()
    end
  end,
  RoomList = function(msg)
    App.session.rooms = msg.rooms or {}
    if App.screen == "lobby" and LobbyView.Refresh then
      LobbyView.Refresh()
    end
  end,
  ChipsChanged = function(msg)
    App.session.chips = msg.chips or 0
    if msg.reason == "bonus" and BonusBox.OnBonus then
      BonusBox.OnBonus(msg)
    end
    if App.module and App.module.OnChips then
      App.module.OnChips(msg)
    end
  end,
  TableSnapshot = function(msg)
    App.OpenTable(msg)
  end,
  Error = function(msg)
    Extension.XDebug.Log("App: the server refused message " .. tostring(msg.request) .. ": " .. tostring(msg.reason))
    -- A restarted server no longer knows the session: log in again (the same device is the same
    -- guest account, its chips kept) and the lobby or the table comes back.
    if msg.code == "BAD_TOKEN" then
      Network.Stop()
      App.LoginGuest(function(ok, reason)
        if not ok then
          App.Status(Lang.Text("Login failed: %s", tostring(reason)))
        end
      end)
      return
    end
    if App.module and App.module.OnRefused then
      App.module.OnRefused(msg)
    end
  end,
  OnLost = function(attempt, delay)
    App.Status(Lang.Text("Connection lost. Reconnecting (try %d)…", attempt))
  end,
  OnConnecting = function(attempt)
    if attempt > 0 then
      App.Status(Lang.Text("Reconnecting…"))
    end
  end,
}
Network.Listen(App, App.handlers)

-- Pages in the web view talk back with "game://path?key=value" links; the shell hands them here
-- as JSON ({"func": path, key: value, …}). The help page's shop link names an item to buy.
NativeAgent = NativeAgent or {}

function NativeAgent.OnWebMessage(text)
  local message = require("cjson.safe").decode(text) or {}
  Extension.XDebug.Log("App: the web page says " .. tostring(text))
  if message.func == "buy" then
    UI.Message(Lang.Text("Shop"), Lang.Text("The shop is not part of the sample yet."))
  end
end

function App.ShowLogin()
  Views():CreateView("LoginView", function(obj)
    Extension.XDebug.Log("Version.OnVersion: " .. obj.Name .. " is on screen")
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    end
  end)
end

-- Closes the view of the screen that is up, if it is another one.
local function Leave(name)
  for _, module in ipairs({ LoginView, LobbyView, TableView, SlotView }) do
    if module ~= name and module.obj and Felt.Alive(module.obj) then
      Views():CloseView(module.obj, true)
      module.obj = nil
      -- Until the next screen starts, no screen hears status lines or chip changes.
      if App.module == module then
        App.SetScreen(nil, nil)
      end
    end
  end
end

function App.ShowLobby()
  Leave(LobbyView)
  Views():CreateView("LobbyView", function()
    LobbyView.Refresh()
  end)
end

function App.OpenTable(snapshot)
  App.pendingSnapshot = snapshot
  if App.screen == "table" and TableView.obj and Felt.Alive(TableView.obj) then
    TableView.Load(snapshot)
    return
  end
  Leave(TableView)
  Views():CreateView("TableView", function() end)
end

function App.ShowSlots()
  Leave(SlotView)
  Views():CreateView("SlotView", function() end)
end

-- After a language switch: the screen that is up is built again from its template, in the new
-- language (the table asks the server for the whole table again).
function App.Reopen()
  local screen = App.screen
  UI.CloseMessage()
  Leave(nil)
  if screen == "lobby" then
    App.ShowLobby()
  elseif screen == "table" then
    Network.Send("Resync", {})
  elseif screen == "slots" then
    App.ShowSlots()
  else
    App.ShowLogin()
  end
end

return App
