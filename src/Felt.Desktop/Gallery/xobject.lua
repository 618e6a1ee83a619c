-- The scene-object helpers on real widgets: every object below is placed, sized, colored,
-- written and hooked through Extension.XObject. Gallery.Add stands in for the templates a game
-- would load (a bare object with one component); Gallery.Wire links a control to its parts.

local X = Extension.XObject
local U = Extension.XUtils
local G = Gallery
local K = require "gallery_kit"

local page = G.Add(G.Root(), "Page", "Panel")

local at, sprite = K.at, K.sprite

-- This page's labels grow to the right of their place.
local function label(parent, name, text, x, y, size)
  local l = K.label(parent, name, text, x, y, size)
  X.SetPivot(l, 3)
  return l
end

local function heading(text, x, y)
  local h = K.heading(page, text, x, y, 20)
  X.SetPivot(h, 3)
  return h
end

local title = label(page, "Title", "Extension.XObject", -620, 330, 30)
X.SetFontType(title, 1)
X.SetColor(title, "ffffff")

-- Labels: effects, gradients, styles, clamping.
heading("Labels", -620, 280)
local shadow = label(page, "Shadow", "Shadow", -620, 240, 32)
X.SetSpriteOrColorEffect(shadow, "", "", "#ffffff", 1, "000000", Vector2.New(3, 3))
local outline = label(page, "Outline", "Outline", -470, 240, 32)
X.SetSpriteOrColorEffect(outline, "#fff59d", "#ff6f00", "", 2, "#b71c1c", Vector2.New(2, 2))
local outline8 = label(page, "Outline8", "Outline 8", -310, 240, 32)
X.SetSpriteOrColorEffect(outline8, "", "", "ffffff", 3, "1565c0", Vector2.New(2, 2))
X.SetFontType(outline8, 2)
local gradient = label(page, "Gradient", "Gradient", -620, 195, 32)
X.SetSpriteOrColorEffect(gradient, "80deea", "006064", "", 0, "", Vector2.New(0, 0))
X.SetGradientColor(gradient, "#a5d6a7", "#1b5e20")
X.SetFontType(gradient, 3)
local clamp = label(page, "Clamp", "", -440, 195, 22)
X.SetLabelOverFlowMethod(clamp, 1)
X.SetSize(clamp, 280, 26)
X.SetClampLabel(clamp, "A line too long for its box ends in three dots instead")
local hidden = label(page, "Hidden", "you should not see this", -620, 160, 20)
X.SetVisible(hidden, false)
local size = X.GetLabelPrintSize(clamp)
label(page, "Facts", string.format("hidden label visible: %s; clamp prints %dx%d", tostring(X.IsVisible(hidden)), size.x, size.y), -620, 160, 18)

-- Sprites: flips, fills, fit and cover, gradient and tint, atlas look-ups.
heading("Sprites", -620, 115)
for flip = 0, 3 do
  sprite(page, "Flip" .. flip, "Sprite", "arrow", -590 + flip * 75, 70, 64, 64)
  X.SetSpriteFlip(X.Find(page, "Flip" .. flip), flip)
end
for i, amount in ipairs({ 0.25, 0.5, 0.75, 1.5 }) do
  local back = sprite(page, "FillBack" .. i, "Sprite", "disc", -590 + (i - 1) * 75, 0, 64, 64)
  X.SetAlpha(back, 0.25)
  local fill = sprite(page, "Fill" .. i, "FilledSprite", "disc", -590 + (i - 1) * 75, 0, 64, 64)
  X.SetDepth(fill, 1)
  X.SetFillAmount(fill, 0.9)
  X.SetFillAmount(fill, amount) -- 1.5 is ignored: the last disc stays at 0.9
end
local fit = sprite(page, "Fit", "Sprite", "checker", -300, 70, 10, 10)
X.SetSizeByRange(fit, 50)
local cover = sprite(page, "Cover", "Sprite", "frame", -240, 70, 10, 10)
X.SetSizeByFilled(cover, 50)
local tinted = sprite(page, "Tinted", "Sprite", "white", -300, 0, 56, 56)
X.SetSpriteOrColorEffect(tinted, "#ff1744", "#2979ff", "", 0, "", Vector2.New(0, 0))
local star = sprite(page, "Star", "Icon", "ring", -230, 0, 64, 64)
local found = X.TrySetSprite(star, "star", false)
local missing = X.TrySetSprite(star, "moon")
label(page, "StarFacts", string.format("star found %s, moon found %s", tostring(found), tostring(missing)), -620, -50, 18)
local greens = G.Add(page, "Greens", "Panel")
at(greens, -140, 35)
for i = 0, 2 do sprite(greens, "Green" .. i, "Sprite", "white", 0, -i * 28, 60, 20) end
X.SetColorsInChildren(greens, U.GetColorByString("#66bb6a"))
X.SetColor(X.Find(greens, 2), "zz") -- not a color: white

-- A texture from a file.
heading("Texture", -620, -90)
local photo = at(G.Add(page, "Photo", "Texture"), -540, -170)
local loaded = X.LoadTexture(photo, G.PhotoPath())
X.SetSize(photo, 160, 120)
local photoFacts = label(page, "PhotoFacts", "loaded " .. tostring(loaded) .. ", missing file " .. tostring(X.LoadTexture(photo, G.PhotoPath() .. ".none")), -445, -120, 18)

-- A render target saved as JPEG and read back; the picture saved as PNG beside it.
heading("Saved", -100, -120)
local target = at(G.Add(page, "Target", "RenderTarget"), -40, -200)
X.SetSize(target, 120, 120)
local reloaded = at(G.Add(page, "Reloaded", "Texture"), 100, -200)
X.SetSize(reloaded, 120, 120)
local folder = string.match(G.PhotoPath(), "^(.*)/[^/]*$") .. "/saved"
local savedFacts = label(page, "SavedFacts", "", -100, -280, 16)

-- Input field, slider and progress bar.
heading("Inputs", -100, 280)
local field = sprite(page, "Field", "SlicedSprite", "frame", 30, 235, 260, 44)
G.Attach(field, "InputField")
local fieldText = label(field, "Text", "", -115, 0, 22)
X.SetColor(fieldText, "#212121")
G.Wire(field, fieldText, nil)
X.SetInputDefault(field, "Your name")
X.SetInput(field, "Felt player")
X.AddBoxCollider(field, Vector3.New(260, 44, 0))
local submitted = label(page, "Submitted", "", 170, 235, 16)
X.AddInputSubmit(field, function() X.SetLabel(submitted, "sent: " .. X.GetInput(field)) end)

local track = sprite(page, "Slider", "Sprite", "white", 30, 170, 260, 12)
X.SetColor(track, "#455a64")
G.Attach(track, "Slider")
local trackFill = sprite(track, "Fill", "Sprite", "white", -130, 0, 260, 12)
X.SetPivot(trackFill, 3)
X.SetColor(trackFill, "#ffca28")
local knob = sprite(track, "Knob", "Sprite", "disc", 0, 0, 34, 34)
X.SetDepth(knob, 2)
G.Wire(track, trackFill, knob)
local sliderValue = label(page, "SliderValue", "", 170, 170, 16)
X.AddSliderChange(track, function() X.SetLabel(sliderValue, string.format("slider %.2f", X.GetProgressValue(track))) end)
X.AddBoxCollider(track, Vector3.New(260, 40, 0))

local bar = sprite(page, "Bar", "SlicedSprite", "frame", 30, 115, 260, 30)
X.SetColor(bar, "#263238")
G.Attach(bar, "ProgressBar")
local barFill = sprite(bar, "Fill", "BarFill", "white", 0, 0, 244, 16)
X.SetColor(barFill, "4caf50")
X.SetDepth(barFill, 1)
G.Wire(bar, barFill, nil)
local barValue = label(page, "BarValue", "", 170, 115, 16)
X.AddProgressOnChangeEvent(bar, function() X.SetLabel(barValue, string.format("progress %.0f%%", X.GetProgressValue(bar) * 100)) end)

-- Pointer events: press, release and double clicks recolor and count.
heading("Pointer", -100, 60)
local button = sprite(page, "Button", "Sprite", "white", 30, 15, 260, 50)
X.SetColor(button, "#455a64")
X.AddBoxCollider(button, Vector3.New(260, 50, 0))
local buttonText = label(button, "Text", "Press or double-click me", -110, 0, 20)
local presses, doubles = 0, 0
X.AddPress(button, function(obj, down)
  X.SetColor(obj, down and "#ffca28" or "#43a047")
  if not down then presses = presses + 1 end
  X.SetLabel(buttonText, string.format("released %d, double %d", presses, doubles))
end)
X.AddDoubleClick(button, function(obj)
  doubles = doubles + 1
  X.SetLabel(buttonText, string.format("released %d, double %d", presses, doubles))
end)

-- A scroll view whose rows a recycler fills.
heading("Scroll view", 295, 280)
local list = at(G.Add(page, "List", "ScrollView"), 455, 80)
X.SetPanelClip(list, Vector4.New(0, 0, 300, 300))
local frame = sprite(page, "ListFrame", "SlicedSprite", "frame", 455, 80, 320, 320)
X.SetAlpha(frame, 0.35)
local wrap = G.Add(list, "Wrap", "ItemRecycler")
G.SetItemSize(wrap, 60)
at(wrap, 0, 120)
local row = sprite(wrap, "Row0", "SlicedSprite", "frame", 0, 0, 290, 54)
G.Attach(row, "DragScroll")
X.AddBoxCollider(row, Vector3.New(290, 54, 0))
label(row, "Text", "", -130, 0, 20)
local badge = sprite(row, "Badge", "Icon", "star", 115, 0, 40, 40)
X.SetDepth(badge, 2)
for i = 1, 6 do
  local copy = X.Copy(row)
  copy.Name = "Row" .. i
end
X.AddUIWrapUpdateItemEvent(wrap, function(item, wrapIndex, realIndex)
  X.SetLabel(X.Find(item, "Text"), string.format("Item %d (row %d)", realIndex, wrapIndex))
  X.SetColor(item, realIndex % 2 == 0 and "#37474f" or "#546e7a")
  X.SetVisible(X.Find(item, "Badge"), realIndex % 3 == 0)
end)
X.SetUIWrapRangeLimit(wrap, 0, 39)
X.ResetUIWrapPosition(wrap)
X.ResetScrollToTop(list)
local listFacts = label(page, "ListFacts", "", 295, -100, 18)
-- Springs the list's panel up by three rows; the recycler brings rows round as they leave.
X.PlayScroll(list, X.GetLocalPosition(list) + Vector3.New(0, 190, 0), function()
  X.SetLabel(listFacts, string.format("spring arrived: bottom %s, scrolls %s", tostring(X.IsScrollViewBottomBound(list)), tostring(X.ShouldMoveScrollVertically(list))))
end)

-- Controls report changes from their first frame on: set the values then.
coroutine.start(function()
  coroutine.step()
  X.SetProgressValue(bar, 0.65)
  X.SetProgressValue(track, 0.4)
  G.Submit(field)
  -- The target holds a picture once its camera has drawn.
  coroutine.step(2)
  X.SaveTexture(target, folder .. "/target.jpg")
  X.SaveTexture(photo, folder, "photo.png")
  local back = X.LoadTexture(reloaded, folder .. "/target.jpg")
  local png = Extension.XUtils.ReadFile(folder .. "/photo.png")
  X.SetLabel(savedFacts, string.format("JPEG read back %s, PNG of %d bytes", tostring(back), png and #png or 0))
end)
