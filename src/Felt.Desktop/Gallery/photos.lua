-- A friends list of player photos from felt-server: each photo shows its default picture at
-- once, then the player's photo when it arrives. PhotoGallery stands in for the row template.

local X = Extension.XObject
local U = Extension.XUtils
local G = Gallery
local P = PhotoGallery

local page = G.Add(G.Root(), "Page", "Panel")

local function at(obj, x, y)
  X.SetLocalPosition(obj, Vector3.New(x, y, 0))
  return obj
end

local function label(parent, name, text, x, y, size)
  local l = at(G.Add(parent, name, "Label"), x, y)
  X.SetLabelOverFlowMethod(l, 2)
  X.SetFontSize(l, size or 22)
  X.SetDepth(l, 10)
  X.SetLabel(l, text)
  return l
end

label(page, "Title", "Friends", 0, 320, 30)
local status = label(page, "Status", "", 0, -335, 22)

local players = 12
local arrived, failed = 0, 0
local function report()
  X.SetLabel(status, arrived .. " of " .. players .. " photos" .. (failed > 0 and (", " .. failed .. " failed") or ""))
end
report()

-- Two columns of six rows: the photo, the player's name and chips.
for i = 1, players do
  local column = (i - 1) % 2
  local row = math.floor((i - 1) / 2)
  local x = column == 0 and -420 or 60
  local y = 240 - row * 100
  local card = at(G.Add(page, "Row" .. i, "Sprite"), x + 160, y)
  X.SetSprite(card, "white", false)
  X.SetSize(card, 400, 90)
  X.SetColor(card, "#263238")
  local photo = at(G.Add(page, "Photo" .. i, "Texture"), x, y)
  P.Attach(photo)
  X.SetSize(photo, 80, 80)
  X.SetDepth(photo, 5)
  label(page, "Name" .. i, string.format("Player %02d", i), x + 150, y + 14, 24)
  local chips = label(page, "Chips" .. i, U.FormatNumber(i * 12500) .. " chips", x + 150, y - 20, 18)
  X.SetColor(chips, "#ffe082")
  U.SetUserPhoto(photo, tostring((i - 1) % 3 + 1), P.PhotoUrl(i), function(url, ok)
    if ok then arrived = arrived + 1 else failed = failed + 1 end
    report()
  end)
end
