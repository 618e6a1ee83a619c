-- The web view over a card table: felt-server's help page opens inside the window, with the
-- table showing around it. Whatever the page says back, and the view's close, is printed.

local X = Extension.XObject
local G = Gallery
local K = require "gallery_kit"

local page = G.Add(G.Root(), "Page", "Panel")
K.heading(page, "The table behind the web view", 0, 330, 28)

-- Chips along the table's edge, so the game shows around the page.
local colors = { "#e53935", "#1e88e5", "#43a047", "#fdd835" }
for i = 1, 8 do
  local chip = K.sprite(page, "Chip" .. i, "Sprite", "disc", -560 + (i - 1) * 160, -320, 50, 50)
  X.SetColor(chip, colors[(i - 1) % #colors + 1])
end

NativeAgent = NativeAgent or {}
function NativeAgent.OnWebMessage(text)
  print("web message: " .. text)
end

-- 80 pixels free above and below the page, 160 at the sides.
UIWebPane.Create(function() print("web view closed") end):OpenWebView(WebGallery.PageUrl(), 80, 160)
