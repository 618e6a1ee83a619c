-- Throwing a prop: the one effect object flies from one world position to another with the
-- helper of its prop (XTween.PlayProp and the two-stage rocket, knife and cock), plays the
-- prop's frames and sound where it lands, and fades. `source` is the sprite naming the prop
-- ("icon_tomato" in the prop's atlas). Used by the table and by the props page.
local X = Extension.XTween

local Props = {}

Props.Names = { "tomato", "egg", "bomb", "pail", "kiss", "flower", "like", "hammer", "shark", "rocket", "knife", "cock" }

function Props.Throw(effect, source, name, from, to, done)
  local function landed()
    X.Alpha(effect, 0.3, 0)
    if done then
      done()
    end
  end
  if name == "rocket" then
    X.PlayRocketProp1(effect, source, from, to)
    coroutine.start(function()
      coroutine.wait(0.7)
      X.PlayRocketProp2(effect, to, landed)
    end)
  elseif name == "knife" then
    X.PlayKnifeProp1(effect, source, from)
    coroutine.start(function()
      coroutine.wait(0.3)
      X.PlayKnifeProp2(effect, to, landed)
    end)
  elseif name == "cock" then
    X.PlayCockProp(effect, source, from, to, landed)
  else
    X.PlayProp(effect, source, from, to, landed)
  end
end

return Props
