-- The shader-effects page (felt --scene effects): the shell boots as for the game and runs this
-- file in place of "Version"; it opens a page with each effect running.
EffectsStage = EffectsStage or {}

require "EffectsView"

function EffectsStage.OnVersion()
  Extension.XUtils.GetViewManager():CreateView("EffectsView", function(obj)
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    end
  end)
end
