-- The first screen: it asks whether the server is there as soon as it opens. While it is not,
-- a message box says so, the screen asks again every few seconds by itself, and the box's Retry
-- asks at once.
-- Once it is, "Play as guest" logs in (net/Api.lua) and the lobby follows.
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"

LoginView = LoginView or {}

-- Seconds between the screen's own attempts to reach a server that is down.
LoginView.RetrySeconds = 5

function LoginView.Awake(obj)
  LoginView.obj = obj
  LoginView.behaviour = obj:GetComponent("LuaBehaviour")
end

function LoginView.Start()
  App.SetScreen("login", LoginView)
  UI.Button(LoginView, "Panel/BtnStart", LoginView.OnGuest)
  -- The start screen behind the views shows the lobby backdrop from now on.
  LoginView.behaviour:SendEvent("enter_lobby")
  LoginView.Check()
end

function LoginView.SetStatus(text)
  if LoginView.obj and Felt.Alive(LoginView.obj) then
    UI.Text(LoginView.obj, "Panel/LbStatus", text)
  end
end

local function Ready(ready)
  LoginView.ready = ready
end

-- Asks the server for its keys; on no answer shows the message and tries again later.
function LoginView.Check()
  LoginView.attempt = (LoginView.attempt or 0) + 1
  local attempt = LoginView.attempt
  LoginView.SetStatus(Lang.Text("Connecting to the server…"))
  App.CheckServer(function(keys, reason)
    if attempt ~= LoginView.attempt or not (LoginView.obj and Felt.Alive(LoginView.obj)) then
      return -- a newer attempt (Retry) or another screen took over
    end
    if keys then
      UI.CloseMessage()
      Ready(true)
      LoginView.SetStatus(Lang.Text("Server ready"))
      Extension.XDebug.Log("LoginView: server ready at " .. Framework.AppConfig.HttpUrl)
      return
    end
    Extension.XDebug.Log("LoginView: no server (" .. tostring(reason) .. ")")
    Ready(false)
    UI.Message(Lang.Text("No connection"), Lang.Text("The game server cannot be reached. Trying again in %d seconds.", LoginView.RetrySeconds),
      Lang.Text("Retry"), LoginView.Check)
    LoginView.Countdown(attempt)
  end)
end

function LoginView.Countdown(attempt)
  coroutine.start(function()
    for left = LoginView.RetrySeconds, 1, -1 do
      if attempt ~= LoginView.attempt then
        return
      end
      LoginView.SetStatus(Lang.Text("No server. Next try in %d s", left))
      coroutine.wait(1)
    end
    if attempt == LoginView.attempt and LoginView.obj and Felt.Alive(LoginView.obj) then
      LoginView.Check()
    end
  end)
end

function LoginView.OnGuest()
  if not LoginView.ready then
    return LoginView.Check()
  end
  LoginView.SetStatus(Lang.Text("Logging in…"))
  App.LoginGuest(function(ok, reason)
    if not ok then
      LoginView.SetStatus(Lang.Text("Login failed: %s", tostring(reason)))
    end
  end)
end
