-- Small helpers the views share over Extension.XObject: finding parts, setting texts, binding
-- buttons with the click sound, and the message box.
local Lang = require "game.Lang"
local X = Extension.XObject

local UI = {}

function UI.Find(root, path)
  local found = X.Find(root, path)
  if not found then
    error("UI.Find: " .. root.Name .. " has no " .. path, 2)
  end
  return found
end

-- Sets the label at `path` below `root` (or `root` itself when path is nil).
function UI.Text(root, path, text)
  X.SetLabel(path and UI.Find(root, path) or root, text)
end

function UI.Click()
  local sound = Extension.XUtils.GetSoundManager()
  if sound then
    sound:PlayEffect("click")
  end
end

-- Binds a tap on `path` below the view's root to `func(obj)`, with the click sound.
function UI.Button(view, path, func)
  local obj = UI.Find(view.obj, path)
  view.behaviour:AddClick(obj, function(go)
    UI.Click()
    func(go)
  end)
  return obj
end

function UI.Show(obj, visible)
  X.SetVisible(obj, visible)
end

function UI.Sound(name)
  local sound = Extension.XUtils.GetSoundManager()
  if sound then
    sound:PlayEffect(name)
  end
end

-- The message box (TipsBox): a title, a text and one button, whose tap calls `onButton` (the
-- box closes first). Another message replaces the text of a box already open.
function UI.Message(title, text, buttonText, onButton)
  TipsBox.pending = { title = title, text = text, button = buttonText or Lang.Text("OK"), onButton = onButton }
  Extension.XUtils.GetViewManager():CreateBox("TipsBox", function(box)
    TipsBox.Fill()
  end)
end

function UI.CloseMessage()
  if TipsBox.obj and Felt.Alive(TipsBox.obj) then
    Extension.XUtils.GetViewManager():CloseView(TipsBox.obj, true)
  end
  TipsBox.obj = nil
end

return UI
