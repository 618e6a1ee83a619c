-- The box the start button opens; its close button hides it again.
TipsBox = TipsBox or {}

function TipsBox.Awake(obj)
  TipsBox.obj = obj
  TipsBox.view = obj:GetComponent("LuaBehaviour")
end

function TipsBox.Start()
  local close = TipsBox.obj.Transform:Find("BtnClose").SceneObject
  TipsBox.view:AddClick(close, function()
    Extension.XUtils.GetViewManager():CloseView(TipsBox.obj, false)
  end)
end
