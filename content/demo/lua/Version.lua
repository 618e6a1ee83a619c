-- The version entry point: the shell runs this file and calls Version.OnVersion after every
-- extraction of the shipped archive and after every installed hot update.
Version = Version or {}

Version.Code = 115

-- The view modules: each template's LuaBehaviour calls the module of the template's name.
require "LoginView"
require "TipsBox"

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

function Version.OnVersion()
  Extension.XDebug.Log("Version.OnVersion: demo content " .. tostring(Version.Code) .. " ready")
  ChooseLanguage()
  local views = Extension.XUtils.GetViewManager()
  -- The loading screen closes once the first view is on screen, so the player never sees a gap.
  views:CreateView("LoginView", function(obj)
    Extension.XDebug.Log("Version.OnVersion: " .. obj.Name .. " is on screen")
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    else
      Extension.XDebug.LogError("Version.OnVersion: there is no AppManager to close the loading screen")
    end
  end)
end
