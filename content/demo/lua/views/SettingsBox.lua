-- Settings: music and sound effects on or off (SoundManager keeps both switches across starts),
-- the language — one of the five tables; the screen behind is built again in it — and the help
-- page.
local App = require "game.App"
local Lang = require "game.Lang"
local UI = require "ui.UI"

SettingsBox = SettingsBox or {}

function SettingsBox.Awake(obj)
  SettingsBox.obj = obj
  SettingsBox.behaviour = obj:GetComponent("LuaBehaviour")
end

local function Sound()
  return Extension.XUtils.GetSoundManager()
end

function SettingsBox.Start()
  UI.Button(SettingsBox, "BtnClose", SettingsBox.Close)
  UI.Button(SettingsBox, "BtnMusic", function()
    local s = Sound()
    s.musicEnable = not s.musicEnable
    if s.musicEnable and App.screen == "lobby" then
      s:PlayMusic("bgm_lobby")
    elseif not s.musicEnable then
      s:StopMusic()
    end
    SettingsBox.Draw()
  end)
  UI.Button(SettingsBox, "BtnEffects", function()
    local s = Sound()
    s.effectEnable = not s.effectEnable
    SettingsBox.Draw()
  end)
  for _, name in ipairs(Lang.Names) do
    UI.Text(SettingsBox.obj, "Languages/Lang_" .. name .. "/Label", Lang.Titles[name])
    UI.Button(SettingsBox, "Languages/Lang_" .. name, function()
      SettingsBox.Close()
      Lang.Switch(name)
      Extension.XDebug.Log("SettingsBox: language " .. name)
      App.Reopen()
    end)
  end
  -- The rules, a page of felt-server's, in the in-app web view; its links talk back through
  -- NativeAgent.OnWebMessage (game/App.lua).
  UI.Button(SettingsBox, "BtnHelp", function()
    local site = Framework.AppConfig.HttpUrl:match("^(https?://[^/]+)")
    Extension.XUtils.OpenWebView(site .. "/web/help.html", function()
      Extension.XDebug.Log("SettingsBox: the help page closed")
    end)
  end)
  UI.Text(SettingsBox.obj, "LbVersion", "v" .. Framework.AppConfig.VersionName)
  SettingsBox.Draw()
end

local function Switch(path, on)
  local button = UI.Find(SettingsBox.obj, path)
  Extension.XObject.SetSprite(button, on and "btn_green" or "btn_gray", false)
  UI.Text(button, "Label", on and Lang.Text("On") or Lang.Text("Off"))
end

function SettingsBox.Draw()
  local s = Sound()
  Switch("BtnMusic", s.musicEnable)
  Switch("BtnEffects", s.effectEnable)
  local current = Lang.Current()
  for _, name in ipairs(Lang.Names) do
    Extension.XObject.SetSprite(UI.Find(SettingsBox.obj, "Languages/Lang_" .. name), name == current and "btn_gold" or "btn_blue", false)
  end
end

function SettingsBox.Close()
  Extension.XUtils.GetViewManager():CloseView(SettingsBox.obj, true)
end
