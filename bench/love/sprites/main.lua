-- The drawing benchmarks' scene in LÖVE: four panels (the quarters of a 1280 × 720 window, clipped
-- to 620 × 340), each with 500 sprites of 22 × 22 from two atlases of 128 × 64 pixels and 50
-- labels; the same places, textures and texts as felt's "sprites" scene.
-- love bench/love/sprites [--batched] [--report N] [--frames N]
local report = dofile(love.filesystem.getSource() .. "/../common/report.lua")

local PANELS, SPRITES, LABELS = 4, 500, 50
local TEXTS = { "Player 1024", "正在启动游戏...", "เริ่มเกม...", "Lagi memulai game...", "遊戲資源 9,999" }
local batched = false
local atlases, quads, panels = {}, {}, {}

local function makeAtlas()
  local data = love.image.newImageData(128, 64)
  for i = 0, 128 * 64 - 1 do
    -- The same noise as felt's atlases: 0xFF000000 | (i * 2654435761 >> 8 & 0xFFFFFF).
    local v = math.floor((i * 2654435761) % 4294967296 / 256) % 16777216
    local r, g, b = v % 256, math.floor(v / 256) % 256, math.floor(v / 65536)
    data:setPixel(i % 128, 63 - math.floor(i / 128), r / 255, g / 255, b / 255, 1)
  end
  return love.graphics.newImage(data)
end

function love.load(args)
  report.parse(args)
  for i = 1, #args do
    if args[i] == "--batched" then batched = true end
  end
  atlases[1], atlases[2] = makeAtlas(), makeAtlas()
  for s = 0, 7 do
    quads[s] = love.graphics.newQuad(s % 4 * 32, 32 - math.floor(s / 4) * 32, 32, 32, 128, 64)
  end
  local font = report.font("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", 16)
  font:setFallbacks(report.font("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 16),
    report.font("/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf", 16))
  for p = 0, PANELS - 1 do
    local panel = { cx = 640 + (p % 2 == 0 and -320 or 320), cy = 360 - (p < 2 and 180 or -180), sprites = {}, labels = {} }
    for i = 0, SPRITES - 1 do
      local lx, ly = -300 + i % 25 * 25, -160 + math.floor(i / 25) * 16
      panel.sprites[i + 1] = { atlas = i >= SPRITES / 2 and 2 or 1, quad = quads[i % 8], x = panel.cx + lx - 11, y = panel.cy - ly - 11 }
    end
    for i = 0, LABELS - 1 do
      local lx, ly = -240 + i % 5 * 120, -150 + math.floor(i / 5) * 32
      -- Clamped to 118 × 20 like felt's labels: one line, what does not fit is left out.
      local _, lines = font:getWrap(TEXTS[i % #TEXTS + 1], 118)
      local text = love.graphics.newText(font)
      text:addf(lines[1], 118, "center", 0, 0)
      panel.labels[i + 1] = { text = text, x = panel.cx + lx - 59, y = panel.cy - ly - 10 }
    end
    if batched then
      panel.batches = {}
      for a = 1, 2 do
        local batch = love.graphics.newSpriteBatch(atlases[a], SPRITES / 2, "static")
        for _, s in ipairs(panel.sprites) do
          if s.atlas == a then batch:add(s.quad, s.x, s.y, 0, 22 / 32, 22 / 32) end
        end
        panel.batches[a] = batch
      end
    end
    panels[p + 1] = panel
  end
end

function love.draw()
  for _, panel in ipairs(panels) do
    love.graphics.setScissor(panel.cx - 310, panel.cy - 170, 620, 340)
    if batched then
      love.graphics.draw(panel.batches[1])
      love.graphics.draw(panel.batches[2])
    else
      for _, s in ipairs(panel.sprites) do
        love.graphics.draw(atlases[s.atlas], s.quad, s.x, s.y, 0, 22 / 32, 22 / 32)
      end
    end
    for _, l in ipairs(panel.labels) do
      love.graphics.draw(l.text, l.x, l.y)
    end
  end
  love.graphics.setScissor()
end

love.run = report.run
