-- Recycling lists, a chat list, a carousel, an hour wheel and a three-reel slot machine. The
-- parts are bare objects (Gallery.Add) standing in for templates; ListGallery.Attach puts the
-- widget on them with its editor values; everything shown is filled through Extension.XUtils.

local X = Extension.XObject
local U = Extension.XUtils
local G = Gallery
local L = ListGallery
local K = require "gallery_kit"

local page = G.Add(G.Root(), "Page", "Panel")

local at, label, sprite = K.at, K.label, K.sprite

-- A clipping scroll view at (x, y) showing w × h, its frame drawn behind it.
local function window(name, x, y, w, h, vertical)
  local frame = sprite(page, name .. "Frame", "SlicedSprite", "frame", x, y, w + 16, h + 16)
  X.SetColor(frame, "#263238")
  local view = at(G.Add(page, name, "ScrollView"), x, y)
  X.SetPanelClip(view, Vector4.New(0, 0, w, h))
  if not vertical then
    L.Horizontal(view)
  end
  return view
end

-- n items under the view, item 0 at (x0, y0), each a draggable rounded row with a text.
local function rows(view, n, x0, y0, w, h)
  local items = {}
  for i = 0, n - 1 do
    local row = sprite(view, "row" .. i, "SlicedSprite", "frame", x0, y0, w, h)
    G.Attach(row, "DragScroll")
    X.AddBoxCollider(row, Vector3.New(w, h, 0))
    label(row, "Text", "", 0, 0, 20)
    items[#items + 1] = row
  end
  return items
end

local function heading(text, x, y) K.heading(page, text, x, y, 22) end

-- 1. A vertical list of 1,000 rows on 8 items.
heading("1,000 rows, 8 items", -500, 320)
local list = window("List", -500, 80, 240, 420, true)
rows(list, 8, 0, 180, 228, 54)
L.Attach(list, "UISwapScrollView", 60, 100, 1, nil)
U.AddWrapScrollUpdateItemEvent(list, function(item, index)
  X.SetLabel(X.Find(item, "Text"), string.format("Row %d (item %s)", index, item.Name))
  X.SetColor(item, index % 2 == 0 and "#37474f" or "#546e7a")
  X.SetVisible(item, index <= 999)
end)
U.SetWrapScrollMaxIndex(list, 999)
U.ResetWrapScrollPosition(list)
local listFacts = label(page, "ListFacts", "", -500, -160, 18)

-- 2. A grid of three per line, 60 cells.
heading("Grid, 3 per line", -225, 320)
local grid = window("Grid", -225, 80, 240, 420, true)
for i = 0, 14 do
  local cell = sprite(grid, "cell" .. i, "SlicedSprite", "frame", -80, 180, 72, 72)
  G.Attach(cell, "DragScroll")
  X.AddBoxCollider(cell, Vector3.New(72, 72, 0))
  label(cell, "Text", "", 0, 0, 22)
end
L.Attach(grid, "UISwapScrollView", 80, 80, 3, nil)
U.AddWrapScrollUpdateItemEvent(grid, function(item, index)
  X.SetLabel(X.Find(item, "Text"), tostring(index))
  X.SetColor(item, index % 3 == 0 and "#6a1b9a" or (index % 3 == 1 and "#4527a0" or "#283593"))
  X.SetVisible(item, index <= 59)
end)
U.SetWrapScrollMaxIndex(grid, 59)
U.ResetWrapScrollPosition(grid)

-- 3. A chat list: bubbles as tall as their text, 8 units apart.
heading("Chat, variable height", 55, 320)
local chat = window("Chat", 55, 80, 260, 420, true)
local words = { "Hi!", "Anyone up for a round of doudizhu tonight? I have the new deck.",
  "Sure", "Count me in, but only after nine: the kids go to bed late on Fridays and someone has to read the story.",
  "ok", "Bring snacks" }
for i = 0, 6 do
  local item = at(L.Group(chat, "msg" .. i), 0, 180)
  local bubble = sprite(item, "Bubble", "SlicedSprite", "frame", 0, 0, 230, 40)
  G.Attach(bubble, "DragScroll")
  X.AddBoxCollider(bubble, Vector3.New(230, 40, 0))
  local text = label(bubble, "Text", "", 0, 0, 18)
  X.SetLabelOverFlowMethod(text, 3)
  X.SetSize(text, 210, 20)
end
L.Attach(chat, "UISwapVariableSpacingScrollView", 8, 100, 1, "Bubble")
U.AddWrapScrollUpdateItemEvent(chat, function(item, index)
  local bubble = X.Find(item, "Bubble")
  local text = X.Find(bubble, "Text")
  local line = words[index % #words + 1]
  X.SetLabel(text, string.format("%d: %s", index, line))
  local size = X.GetLabelPrintSize(text)
  X.SetSize(bubble, 230, math.floor(size.y + 20))
  X.SetColor(bubble, index % 2 == 0 and "#00695c" or "#1565c0")
  ListGallery.SetTouchSize(bubble, 230, size.y + 20)
end)
U.SetWrapScrollMaxIndex(chat, -1)
U.ResetWrapScrollPosition(chat)

-- 4. A carousel that steps by itself every 3 seconds and snaps after a drag.
heading("Carousel", 430, 320)
local carousel = window("Carousel", 430, 230, 400, 120, false)
for i = 0, 4 do
  local card = sprite(carousel, "card" .. i, "SlicedSprite", "frame", -135, 0, 110, 110)
  G.Attach(card, "DragScroll")
  X.AddBoxCollider(card, Vector3.New(110, 110, 0))
  label(card, "Text", "", 0, 0, 28)
end
L.Attach(carousel, "UISwapMoveScrollView", 100, 130, 1, nil)
U.AddWrapScrollUpdateItemEvent(carousel, function(item, index)
  X.SetLabel(X.Find(item, "Text"), tostring(index))
  X.SetColor(item, ({ "#c62828", "#ef6c00", "#f9a825", "#2e7d32", "#1565c0" })[index % 5 + 1])
end)
U.SetWrapScrollMaxIndex(carousel, -1)
U.ResetWrapScrollPosition(carousel)

-- 5. An hour wheel: the middle row is the value.
heading("Hour wheel", 330, 140)
local wheel = window("Wheel", 330, -30, 110, 280, true)
for i = 0, 6 do
  local row = at(G.Add(wheel, "hour" .. i, "Label"), 0, 120)
  X.SetSize(row, 100, 40)
  G.Attach(row, "DragScroll")
  X.AddBoxCollider(row, Vector3.New(100, 40, 0))
end
L.Attach(wheel, "UISelectTimeScrollView", 40, 100, 1, nil)
U.AddWrapScrollUpdateItemEvent(wheel, function(item, index)
  X.SetLabel(item, tostring(index % 24))
end)
U.ResetWrapScrollPosition(wheel)
local band = sprite(page, "WheelBand", "SlicedSprite", "frame", 330, -30, 110, 44)
X.SetAlpha(band, 0.25)
local wheelFacts = label(page, "WheelFacts", "", 330, -190, 18)

-- 6. Three reels: each spins down, stops a little after the one before and settles on its start.
heading("Slot machine", 516, 140)
local symbols = { "cherry", "lemon", "clover", "seven" }
finals = 0
local reels = {}
for r = 1, 3 do
  local x = 440 + (r - 1) * 76
  local frame = sprite(page, "ReelFrame" .. r, "SlicedSprite", "frame", x, -10, 76, 240)
  X.SetColor(frame, "#4e342e")
  local window = G.Add(page, "ReelWindow" .. r, "Panel")
  at(window, x, -10)
  X.SetPanelClip(window, Vector4.New(0, 0, 70, 230))
  L.Clip(window, 20)
  local reel = L.Group(window, "Reel" .. r)
  for k = 0, 4 do
    local y = 160 - 80 * k
    local s = at(L.Symbol(reel, "s" .. k), 0, y)
    X.SetSprite(s, symbols[(k + r) % 4 + 1], false)
    X.SetSize(s, 60, 60)
    -- The drum: a slot is drawn narrower the further its edge is from the middle.
    local function inset(edge) return 14 * (edge / 190) ^ 2 end
    local top, bottom = inset(math.abs(y + 30)), inset(math.abs(y - 30))
    L.SetCorners(s, bottom, top, -top, -bottom)
  end
  L.Attach(reel, "UIEndlessSwapOffsetScroll", 80, 100, 1, nil)
  U.AddEndlessWrapUpdateItemEvent(reel, function(item, wrap, state, real)
    -- On the stop (state 2) the final symbols go in: a row of three of a kind in the middle.
    local pick = state == 2 and (wrap + 2) % 4 + 1 or (math.abs(real) * 7 + r) % 4 + 1
    X.SetSprite(item, symbols[pick], false)
    if state == 2 then
      finals = finals + 1
    end
  end)
  reels[r] = reel
end
local reelFacts = label(page, "ReelFacts", "press R to spin, S to stop", 516, -150, 18)

local function spin()
  for r = 1, 3 do
    U.PlayEndlessWrapAnim(reels[r], -900 - 150 * r)
  end
  X.SetLabel(reelFacts, "spinning")
end

local function stop()
  finals = 0
  coroutine.start(function()
    for r = 1, 3 do
      U.StopEndlessWrapAnim(reels[r])
      coroutine.wait(0.4)
    end
    -- Every reel has asked for its final symbols; give the last one time to settle.
    while finals < 15 do coroutine.step() end
    coroutine.wait(1.5)
    X.SetLabel(reelFacts, "settled")
    print("lists: reels settled, middle row " .. X.GetSprite(X.Find(reels[1], "2")) .. " " .. X.GetSprite(X.Find(reels[2], "2")) .. " " .. X.GetSprite(X.Find(reels[3], "2")))
  end)
  X.SetLabel(reelFacts, "stopping")
end

ListsPage = { spin = spin, stop = stop }

local lastHour, lastFirst
UpdateBeat:Add(function()
  if Felt.Input.KeyWentDown(Felt.KeyCode.R) then spin() end
  if Felt.Input.KeyWentDown(Felt.KeyCode.S) then stop() end
  local hour = U.GetSelectTimeDate(wheel).z
  X.SetLabel(wheelFacts, string.format("hour %d", hour))
  local first
  for i = 0, 7 do
    local n = tonumber(X.Find(list, i).Name)
    if n and (not first or n < first) then first = n end
  end
  X.SetLabel(listFacts, string.format("rows %d-%d, bottom %d", first, first + 7, U.ListBottomDirectionOfClipBottom(list)))
  -- What the window test reads back: the list's first row and the wheel's value when they change.
  if first ~= lastFirst then print("lists: first row " .. first) lastFirst = first end
  if hour ~= lastHour then print("lists: hour " .. hour) lastHour = hour end
end)
