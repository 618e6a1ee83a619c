-- The version entry point: the shell runs this file and calls Version.OnVersion after every
-- extraction of the shipped archive and after every installed hot update.
Version = Version or {}

Version.Code = 115

function Version.OnVersion()
  Extension.XDebug.Log("Version.OnVersion: demo content " .. tostring(Version.Code) .. " ready")
  local views = Extension.XUtils.GetViewManager()
  views:CreateView("LoginView", function(obj)
    Extension.XDebug.Log("Version.OnVersion: " .. obj.Name .. " is on screen")
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    end
  end)
end
