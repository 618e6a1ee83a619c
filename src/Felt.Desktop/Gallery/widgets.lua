-- The table widgets on real parts: a bet panel whose slider stacks chips, a turn-timer ring
-- and a rolling score. Gallery.Add stands in for the templates a game would load.

local X = Extension.XObject
local U = Extension.XUtils
local T = Extension.XTween
local G = Gallery
local W = WidgetGallery
local K = require "gallery_kit"

local page = G.Add(G.Root(), "Page", "Panel")

local at, label, sprite = K.at, K.label, K.sprite

label(page, "Title", "Bet, timer and score", 0, 320, 30)

-- The bet panel: a 50-step slider on the three-regime scale, a chip stack and an all-in marker.
local track = sprite(page, "BetSlider", "Sprite", "white", -250, -200, 400, 14)
X.SetColor(track, "#455a64")
G.Attach(track, "Slider")
local fill = sprite(track, "Fill", "Sprite", "white", -200, 0, 400, 14)
X.SetPivot(fill, 3)
X.SetColor(fill, "#ffca28")
local knob = sprite(track, "Knob", "Sprite", "disc", 0, 0, 40, 40)
X.SetDepth(knob, 2)
G.Wire(track, fill, knob)
X.AddBoxCollider(track, Vector3.New(420, 50, 0))

local amount = label(page, "BetAmount", "", -250, -140, 34)
X.SetColor(amount, "#ffe082")
local allIn = label(page, "AllIn", "ALL IN", -250, -90, 30)
X.SetColor(allIn, "#ef5350")

local stack = at(G.Add(page, "Chips", "Panel"), -250, 0)
local colors = { "#e53935", "#1e88e5", "#43a047", "#8e24aa", "#fb8c00", "#00acc1", "#fdd835", "#6d4c41" }
for i = 1, #colors do
  local chip = sprite(stack, "Chip" .. i, "Sprite", "disc", 0, (i - 1) * 12, 70, 70)
  X.SetColor(chip, colors[i])
  X.SetDepth(chip, i)
  X.SetLocalPosition(chip, Vector3.New(0, (i - 1) * 12, 100000))
end

W.Attach(track, "UISliderRange")
W.SetAmountLabel(track, amount)
W.SetMaxMarker(track, allIn)
local bet = track:GetComponent("UISliderRange")
bet:SetChips(stack.Transform)
local betLine = label(page, "BetLine", "", -250, -250, 16)
bet:SetRange(100, 20000, 100, function()
  X.SetLabel(betLine, "bet " .. tostring(bet:GetValue()))
  print("bet: " .. tostring(bet:GetValue()))
end)

-- The turn timer: a ring that drains over 20 seconds, changing colour in four stages.
local ring = sprite(page, "Timer", "FilledSprite", "disc", 250, 120, 160, 160)
W.Attach(ring, "UISpriteFillProgress")
local stage = label(page, "Stage", "", 250, 0, 18)
U.PlayFillProgress(ring, 20, function(n) X.SetLabel(stage, "stage " .. n) end)

-- The rolling score.
local score = label(page, "Score", "0", 250, -160, 40)
W.Attach(score, "UILbNumAnim")
T.PlayNumberAnim(score, 1234567, 1.5)
