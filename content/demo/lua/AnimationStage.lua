-- The animations page (felt --scene animations): the shell boots as for the game and runs this
-- file in place of "Version"; it opens a page of skeletons and particle systems.
AnimationStage = AnimationStage or {}

require "AnimationView"

function AnimationStage.OnVersion()
  Extension.XUtils.GetViewManager():CreateView("AnimationView", function(obj)
    local app = Extension.XUtils.GetAppManager()
    if app then
      app:OnGameReady()
    end
  end)
end
