-- The login view: a backdrop, the translated title and the start button.
LoginView = LoginView or {}

function LoginView.Awake(obj)
  LoginView.obj = obj
  LoginView.view = obj:GetComponent("LuaBehaviour")
end

function LoginView.Start()
  local button = LoginView.obj.Transform:Find("Panel/BtnStart").SceneObject
  LoginView.view:AddClick(button, LoginView.OnStartClick)
  -- The start screen behind the views shows the lobby backdrop from now on.
  LoginView.view:SendEvent("enter_lobby")
end

function LoginView.OnStartClick(go)
  local sound = Extension.XUtils.GetSoundManager()
  if sound then
    sound:PlayEffect("click")
  end
  Extension.XUtils.GetViewManager():CreateBox("TipsBox", function(box)
    Extension.XDebug.Log("LoginView: " .. box.Name .. " opened from " .. go.Name)
  end)
end
