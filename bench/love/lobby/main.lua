-- The sample game's lobby (its LoginView) in LÖVE: the backdrop, the two-line title and the
-- start button with its label, from the same pictures and fonts, in English as felt shows it
-- here, shown as soon as they are loaded.
-- love bench/love/lobby --content content/demo [--report N] [--frames N]
local report = dofile(love.filesystem.getSource() .. "/../common/report.lua")

local background, button, title, label
local readyTold = false

local function font(size)
  local f = report.font("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", size)
  f:setFallbacks(report.font("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", size))
  return f
end

function love.load(args)
  report.parse(args)
  local bundle = assert(report.content, "--content DIR is missing") .. "/bundles/LoginView/"
  background = report.image(bundle .. "LoginBackground.png")
  -- The login view draws its button from an atlas now; an older content folder has a picture.
  local picture = io.open(bundle .. "StartButton.png", "rb")
  if picture then
    picture:close()
    button = report.image(bundle .. "StartButton.png")
  end
  title = love.graphics.newText(font(56))
  title:addf("Welcome to\nthe lobby", 1280, "center", 0, 0)
  label = love.graphics.newText(font(36))
  label:addf("Start game", 320, "center", 0, 0)
end

function love.draw()
  local w, h = love.graphics.getDimensions()
  love.graphics.draw(background, 0, 0, 0, w / background:getWidth(), h / background:getHeight())
  love.graphics.setColor(1, 0.9, 0.6, 1)
  love.graphics.draw(title, w / 2 - 640, h / 2 - 150 - title:getHeight() / 2)
  love.graphics.setColor(1, 1, 1, 1)
  if button then
    love.graphics.draw(button, w / 2 - 160, h / 2 + 80 - 48)
  else
    love.graphics.setColor(0.9, 0.66, 0.22, 1)
    love.graphics.rectangle("fill", w / 2 - 160, h / 2 + 80 - 48, 320, 96, 16, 16)
  end
  love.graphics.setColor(0.12, 0.08, 0.02, 1)
  love.graphics.draw(label, w / 2 - 160, h / 2 + 80 - label:getHeight() / 2)
  love.graphics.setColor(1, 1, 1, 1)
end

function love.update()
  -- The first frame already shows the lobby: ready once it has been presented.
  if not readyTold and report.framesShown() > 0 then
    readyTold = true
    report.ready()
  end
end

love.run = report.run
