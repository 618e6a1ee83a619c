-- The props showcase (felt --scene props): the shell boots as for the game and runs this file
-- in place of "Version"; it opens the stage where every prop is thrown between two seats.
PropsStage = PropsStage or {}

require "PropsView"

function PropsStage.OnVersion()
  Extension.XUtils.GetViewManager():CreateView("PropsView", function(obj)
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    end
  end)
end
