-- The report lines the comparison reads from both engines: the first frame shown, the screen
-- ready, and every N frames their mean wall and CPU time. Runs unpaced (conf.lua turns vsync off).
local report = {}

local every, frames, quitAfter = 300, 0, nil
local wallStart, cpuStart

local function write(line)
  io.write("love-report ", line, "\n")
  io.flush()
end

-- Arguments after the game folder: --report N, --frames N (then quit), --screenshot FILE.png,
-- --content DIR (the game's content folder, for the lobby).
function report.parse(args)
  for i = 1, #args do
    if args[i] == "--report" then every = tonumber(args[i + 1]) or every end
    if args[i] == "--frames" then quitAfter = tonumber(args[i + 1]) end
    if args[i] == "--content" then report.content = args[i + 1] end
    if args[i] == "--screenshot" then report.screenshot = args[i + 1] end
  end
end

function report.ready() write("ready") end

function report.framesShown() return frames end

-- Called after each present.
function report.frame()
  if frames == 0 then
    write("first-frame")
    wallStart, cpuStart = love.timer.getTime(), os.clock()
  end
  frames = frames + 1
  if frames > 1 and frames % every == 1 then
    local wall, cpu = love.timer.getTime(), os.clock()
    write(string.format("frames %d wall-ms %.3f cpu-ms %.3f", every, (wall - wallStart) * 1000 / every, (cpu - cpuStart) * 1000 / every))
    wallStart, cpuStart = wall, cpu
  end
  if report.screenshot and frames == 3 then
    -- Taken at the end of the next frame; written with io, as love.filesystem writes only its own folder.
    love.graphics.captureScreenshot(function(image)
      local f = assert(io.open(report.screenshot, "wb"))
      f:write(image:encode("png"):getString())
      f:close()
    end)
  end
  if quitAfter and frames >= quitAfter then love.event.quit() end
end

-- A font file outside the game folder (love.filesystem reads only its own).
function report.font(path, size)
  local f = assert(io.open(path, "rb"))
  local data = f:read("*a")
  f:close()
  return love.graphics.newFont(love.filesystem.newFileData(data, path:match("[^/]+$")), size)
end

function report.image(path)
  local f = assert(io.open(path, "rb"))
  local data = f:read("*a")
  f:close()
  return love.graphics.newImage(love.filesystem.newFileData(data, path:match("[^/]+$")))
end

-- A failure ends the run with its message instead of LÖVE's error screen, which would wait for
-- a person to close it.
function love.errorhandler(message)
  io.stderr:write("love: ", tostring(message), "\n", debug.traceback(), "\n")
  io.stderr:flush()
  os.exit(1)
end

-- The usual love.run, with the report after each present.
function report.run()
  if love.load then love.load(love.arg.parseGameArguments(arg), arg) end
  love.timer.step()
  return function()
    love.event.pump()
    for name, a, b, c, d, e, f in love.event.poll() do
      if name == "quit" then return a or 0 end
      love.handlers[name](a, b, c, d, e, f)
    end
    local dt = love.timer.step()
    if love.update then love.update(dt) end
    if love.graphics.isActive() then
      love.graphics.origin()
      love.graphics.clear(0, 0, 0, 1)
      if love.draw then love.draw() end
      love.graphics.present()
      report.frame()
    end
  end
end

return report
