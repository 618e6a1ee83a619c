-- What the script-built gallery pages share: bare parts placed, written and drawn through
-- Extension.XObject. Gallery.Add stands in for the templates a game would load.

local X = Extension.XObject
local G = Gallery

local Kit = {}

function Kit.at(obj, x, y)
  X.SetLocalPosition(obj, Vector3.New(x, y, 0))
  return obj
end

-- A label that grows with its text, drawn above the parts around it.
function Kit.label(parent, name, text, x, y, size)
  local l = Kit.at(G.Add(parent, name, "Label"), x, y)
  X.SetLabelOverFlowMethod(l, 2)
  X.SetFontSize(l, size or 22)
  X.SetDepth(l, 10)
  X.SetLabel(l, text)
  return l
end

function Kit.sprite(parent, name, kind, spriteName, x, y, w, h)
  local s = Kit.at(G.Add(parent, name, kind), x, y)
  X.SetSprite(s, spriteName, false)
  X.SetSize(s, w, h)
  return s
end

-- A section title in the pages' one heading colour.
function Kit.heading(parent, text, x, y, size)
  local h = Kit.label(parent, "Heading " .. text, text, x, y, size)
  X.SetColor(h, "#90caf9")
  return h
end

return Kit
