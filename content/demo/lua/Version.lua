-- The version entry point: the shell runs this file and calls Version.OnVersion after every
-- extraction of the shipped archive and after every installed hot update.
Version = Version or {}

Version.Code = 115

function Version.OnVersion()
  Extension.XDebug.Log("Version.OnVersion: demo content " .. tostring(Version.Code) .. " ready")
  local app = Extension.XUtils.GetAppManager()
  if app and app.OnGameReady then
    app:OnGameReady()
  else
    Extension.XDebug.LogError("Version.OnVersion: AppManager.OnGameReady is not available to scripts")
  end
end
