-- Card-table widgets on real parts: a hand to reorder by dragging, a card that follows the
-- pointer, a slot lever, a radar of a player's style and a date-and-time picker.

local X = Extension.XObject
local U = Extension.XUtils
local T = Extension.XTween
local G = Gallery
local P = TableGallery
local Kit = require "gallery_kit"

local page = G.Add(G.Root(), "Page", "Panel")
Kit.label(page, "Title", "Cards, lever, radar and dates", 0, 320, 30)

-- The hand: five cells that swap places when one is dropped on another (or two are tapped).
Kit.heading(page, "Drag a card onto another", -330, 250, 22)
local hand = Kit.at(G.Add(page, "Hand", "Panel"), -330, 150)
local cards = {
  { "A", "#212121", "#e53935" }, { "K", "#c62828", "#1e88e5" }, { "Q", "#c62828", "#43a047" },
  { "J", "#212121", "#fdd835" }, { "10", "#212121", "#8e24aa" },
}
for i, c in ipairs(cards) do
  local card = Kit.at(P.ArtSprite(hand, "Card" .. i, "card", 96, 136), (i - 3) * 110, 0)
  X.SetDepth(card, 2)
  X.AddBoxCollider(card, Vector3.New(96, 136, 0))
  local stripe = Kit.sprite(card, "Stripe", "Sprite", "white", 0, 45, 72, 20)
  X.SetColor(stripe, c[3])
  X.SetDepth(stripe, 3)
  local rank = Kit.label(card, "Rank", c[1], 0, -12, 44)
  X.SetColor(rank, c[2])
end
P.MakeSwapSet(hand)
local swapLine = Kit.label(page, "SwapLine", "", -330, 60, 18)
U.SetDragSwapCallback(hand, function(kind, a, b)
  if kind == 1 then
    X.SetLabel(swapLine, "swapped cards " .. (a + 1) .. " and " .. (b + 1))
    print("hand: swapped " .. a .. " and " .. b)
  end
end)

-- A loose card that follows the pointer and says when it is held.
local loose = Kit.at(P.ArtSprite(page, "Loose", "card", 96, 136), 60, 150)
X.SetDepth(loose, 20)
X.AddBoxCollider(loose, Vector3.New(96, 136, 0))
local looseText = Kit.label(loose, "Text", "drag me", 0, 0, 20)
X.SetColor(looseText, "#37474f")
X.SetDepth(looseText, 21)
U.AddDragEvent(loose, function(held) X.SetLabel(looseText, held and "held" or "dropped") end)

-- The lever: pull it down; far enough and it spins.
local lever = Kit.at(P.ArtSprite(page, "Lever", "bar_01", 64, 160), 250, 150)
X.SetDepth(lever, 2)
X.AddBoxCollider(lever, Vector3.New(64, 160, 0))
local pulls = 0
local leverLine = Kit.label(page, "LeverLine", "pull the lever", 250, 50, 18)
-- A win pops up beside the lever: the effect is made the first time it plays.
local winFx = Kit.at(G.Add(page, "WinFx", "Panel"), 360, 200)
P.MakeWinEffect(winFx)
U.AddDragSlotBarEvent(lever, function(far)
  if far then
    pulls = pulls + 1
    T.PlayAnimator(winFx, "win")
  else
    T.ResetAnimator(winFx)
  end
  X.SetLabel(leverLine, far and ("spin " .. pulls .. "!") or "pull further")
  print("lever: " .. (far and "pulled far" or "let go early"))
end)

-- The radar: a web drawn line by line, the player's five stats filled over it.
Kit.heading(page, "Playing style", -380, 20, 22)
local radius = 110
local center = Kit.at(G.Add(page, "RadarArea", "Panel"), -380, -170)
local names = { "attack", "bluff", "patience", "luck", "tight" }
local stats = { 0.9, 0.6, 0.75, 0.4, 0.85 }
local function corner(i, r)
  local a = math.rad(72 * i)
  return Vector3.New(math.sin(a) * r, math.cos(a) * r, 0)
end
for ring = 1, 2 do
  local web = P.Line(center, "Web" .. ring, 1.5, 1)
  local points = {}
  for i = 0, 5 do points[#points + 1] = corner(i % 5, radius * ring / 2) end
  T.DrawLine(web, 1.2, points, { r = 0.6, g = 0.8, b = 0.7, a = 0.6 })
end
local radar = Kit.at(G.Add(center, "Radar", "Panel"), 0, 0)
P.MakeRadar(radar, radius, 5, { r = 0.15, g = 0.75, b = 0.85, a = 0.55 }, 2)
for i = 1, 5 do
  local marker = Kit.sprite(radar, "Marker" .. i, "Sprite", "disc", 0, 0, 14, 14)
  X.SetDepth(marker, 4)
  P.SetRadarMarker(radar, i - 1, marker)
  local p = corner(i - 1, radius + 26)
  Kit.label(center, "Axis" .. i, names[i], p.x, p.y, 16)
  U.SetRadarScale(radar, i - 1, stats[i])
end
P.SetRadarOutline(radar, P.Line(radar, "Outline", 3, 3), { r = 1, g = 0.85, b = 0.2, a = 1 }, { r = 1, g = 0.5, b = 0.1, a = 1 }, 3)
U.RefreshRadar(radar)

-- The date picker: five wheels stepping one date; drag a wheel up or down.
Kit.heading(page, "Pick a time", 380, 20, 22)
local picker = Kit.at(G.Add(page, "Picker", "Panel"), 380, -170)
P.MakeDatePicker(picker)
local band = Kit.sprite(picker, "Band", "Sprite", "white", 0, 0, 420, 34)
X.SetColor(band, "#ffffff")
X.SetAlpha(band, 0.15)
local units = { "year", "month", "day", "hour", "min" }
local fades = { 0.35, 0.65, 1, 0.65, 0.35 }
for w = 1, 5 do
  local x = (w - 3) * 84
  local back = Kit.sprite(picker, "Back" .. w, "Sprite", "white", x, 0, 76, 190)
  X.SetColor(back, "#263238")
  X.SetAlpha(back, 0.8)
  X.SetDepth(back, 1)
  local wheel = Kit.at(G.Add(picker, "Wheel" .. w, "Panel"), x, 0)
  P.MakeLayout(wheel, 0, 6, 2)
  for i = 1, 5 do
    local item = Kit.label(wheel, "Item" .. i, "", 0, 0, 24)
    -- Fixed rows, as a wheel's template has them: the layout stacks them 6 apart.
    X.SetLabelOverFlowMethod(item, 1)
    X.SetSize(item, 72, 28)
    X.SetColor(item, "#eceff1")
    X.SetAlpha(item, fades[i])
    P.AddToLayout(wheel, item)
  end
  -- Items stacked downwards from the middle one, which stays on the band.
  U.DoAdaption(wheel)
  X.AddBoxCollider(wheel, Vector3.New(76, 190, 0))
  P.AddWheel(picker, wheel, w - 1)
  Kit.label(picker, "Unit" .. w, units[w], x, 112, 16)
end
local row = Kit.at(G.Add(picker, "Readout", "Panel"), 0, -128)
P.MakeLayout(row, 3, 12, 0)
local caption = Kit.label(row, "Caption", "picked", 0, 0, 20)
X.SetColor(caption, "#b0bec5")
local picked = Kit.label(row, "Time", "-", 0, 0, 24)
X.SetColor(picked, "#ffe082")
P.AddToLayout(row, caption)
P.AddToLayout(row, picked)
U.DoAdaption(row)
-- Five years either side of now, whatever year the page is opened in.
local year = os.date("*t").year
U.InitTimeSelection(picker, 8, year - 5, 1, 1, 0, 0, 0, year + 5, 12, 31, 23, 59, 0)
P.OnTimePicked(picker, function()
  local t = U.GetTimeSelected(picker)
  X.SetLabel(picked, t)
  U.DoAdaption(row)
  print("picker: " .. t)
end)
