-- The version entry point: the shell runs this file and calls Version.OnVersion after every
-- extraction of the shipped archive and after every installed hot update.
Version = Version or {}

Version.Code = 115

-- The view modules: each template's LuaBehaviour calls the module of the template's name, so
-- every view's module is loaded before its view opens.
require "views.TipsBox"
require "views.LoginView"
require "views.LobbyView"
require "views.TableView"
require "views.SlotView"
require "views.SettingsBox"
require "views.BonusBox"
require "views.ProfileBox"
local App = require "game.App"

-- The demo ships English, Indonesian, Thai and both Chinese tables; a player who has not chosen a
-- language, on a device whose language has no table, reads English, as the loading screen does.
local Tables = { en = true, id = true, th = true, zh_tw = true, zh_cn = true }

local function ChooseLanguage()
  local res = Extension.XUtils.GetResManager()
  if Extension.XDevice.GetCache("app_language_name") ~= "" or Tables[Extension.XDevice.GetLanguageName()] then
    return
  end
  Extension.XDevice.SetCache("app_language_name", "en")
  if res then
    res:LoadLanguage()
  end
end

-- The resource version of the installed tree, from its resource list ("version|N").
local function InstalledVersion()
  local list = io.open(Extension.XUtils.DataPath() .. Framework.AppConfig.DataName .. ".txt", "r")
  if not list then
    return 0
  end
  local version = 0
  for line in list:lines() do
    local key, value = line:match("^%s*([^|]-)%s*|%s*([^|]-)%s*$")
    if key == "version" then
      version = tonumber(value) or 0
    end
  end
  list:close()
  return version
end

-- Asks the update host for its newest hot update; calls Done(false) when there is nothing newer
-- to install (or the host cannot be asked), after starting the download otherwise.
local function CheckForUpdate(Done)
  local url = Framework.AppConfig.UpdateUrl
  if url == nil or url == "" then
    return Done(false)
  end
  Extension.XNetwork.Request(url, function(ok, body)
    local manifest = ok and body and require("cjson.safe").decode(tostring(body))
    if type(manifest) ~= "table" or type(manifest.version) ~= "number" then
      Extension.XDebug.LogError("Version.CheckForUpdate: no manifest from " .. url)
      return Done(false)
    end
    local installed = InstalledVersion()
    if manifest.version <= installed then
      Extension.XDebug.Log("Version.CheckForUpdate: " .. installed .. " is current")
      return Done(false)
    end
    Extension.XDebug.Log("Version.CheckForUpdate: updating " .. installed .. " to " .. manifest.version)
    Extension.XUtils.GetAppManager():DownloadGameRes(manifest.url, math.ceil((manifest.size or 0) / 1024),
      manifest.notes or "", "v" .. manifest.version, manifest.digest or "")
    Done(true)
  end)
end

function Version.OnVersion()
  Extension.XDebug.Log("Version.OnVersion: demo content " .. tostring(InstalledVersion()) .. " ready")
  ChooseLanguage()
  -- A newer hot update installs first; this entry point runs again once it is in place.
  CheckForUpdate(function(updating)
    if not updating then
      Version.OpenLogin()
    end
  end)
end

function Version.OpenLogin()
  -- The loading screen closes once the first view is on screen, so the player never sees a gap.
  App.ShowLogin()
end
