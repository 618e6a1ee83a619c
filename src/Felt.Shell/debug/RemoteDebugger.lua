-- The game's side of a remote Lua debugger. It connects to the IDE and speaks the MobDebug text
-- protocol over LuaSocket: the IDE sends one command per line, the game answers with a status
-- line ("200 OK", "202 Paused FILE LINE", "401 Error in Execution SIZE" and the message).
local socket = require("socket.core")

local M = {}

local CHUNK = "=felt-debugger"
local conn
local breakpoints = {}   -- [file][line] = true
local basedir = ""
local stepping           -- nil, "into", "over" or "out"
local stepDepth = 0
local depth = 0
local sinceCheck = 0
local hook

local function normalize(name)
  name = name:gsub("^@", ""):gsub("\\", "/")
  if basedir ~= "" and name:sub(1, #basedir) == basedir then
    name = name:sub(#basedir + 1)
  end
  return name
end

local function send(text)
  if conn then conn:send(text) end
end

local function hasBreakpoint(file, line)
  local lines = breakpoints[file]
  if lines and lines[line] then return true end
  -- The IDE may name a file by a longer or shorter path than the chunk does.
  for name, set in pairs(breakpoints) do
    if set[line] then
      local a, b = name, file
      if #a < #b then a, b = b, a end
      if a:sub(-#b) == b and (#a == #b or a:sub(-#b - 1, -#b - 1) == "/") then return true end
    end
  end
  return false
end

local function serialize(value, level)
  level = level or 0
  local kind = type(value)
  if kind == "string" then return string.format("%q", value) end
  if kind == "number" or kind == "boolean" or kind == "nil" then return tostring(value) end
  if kind == "table" and level < 2 then
    local parts, n = {}, 0
    for k, v in pairs(value) do
      n = n + 1
      if n > 50 then parts[#parts + 1] = "--[[...]]"; break end
      parts[#parts + 1] = "[" .. serialize(k, level + 1) .. "]=" .. serialize(v, level + 1)
    end
    return "{" .. table.concat(parts, ", ") .. "}"
  end
  return string.format("%q", tostring(value))
end

-- The variables of the paused function: its locals, then its upvalues, then the globals.
local function frameEnvironment(level)
  local vars = {}
  local info = debug.getinfo(level + 1, "f")
  if info and info.func then
    local i = 1
    while true do
      local name, value = debug.getupvalue(info.func, i)
      if not name then break end
      vars[name] = { value }
      i = i + 1
    end
  end
  local i = 1
  while true do
    local name, value = debug.getlocal(level + 1, i)
    if not name then break end
    if name:sub(1, 1) ~= "(" then vars[name] = { value } end
    i = i + 1
  end
  return setmetatable({}, {
    __index = function(_, key)
      local v = vars[key]
      if v then return v[1] end
      return _G[key]
    end,
    __newindex = function(_, key, value) _G[key] = value end,
  })
end

local function stack(level)
  local frames = {}
  while true do
    local info = debug.getinfo(level + 1, "nSl")
    if not info then break end
    if info.source ~= CHUNK then
      local locals, i = {}, 1
      while true do
        local name, value = debug.getlocal(level + 1, i)
        if not name then break end
        if name:sub(1, 1) ~= "(" then locals[name] = { value, tostring(value) } end
        i = i + 1
      end
      frames[#frames + 1] = { { info.name, normalize(info.source), info.linedefined, info.currentline, info.what, info.namewhat, info.short_src }, locals, {} }
    end
    level = level + 1
  end
  return frames
end

local function detach()
  debug.sethook()
  if conn then conn:close() end
  conn = nil
end

-- Reads and answers commands until one lets the game run on. level: the paused function's
-- stack level as seen from here (nil when nothing is paused).
local function commands(level)
  while conn do
    local line, err = conn:receive("*l")
    if not line then
      detach()
      return
    end
    local cmd, rest = line:match("^(%S+)%s*(.-)%s*$")
    if cmd == "SETB" or cmd == "DELB" then
      local file, number = rest:match("^(.-)%s+(%d+)$")
      if file then
        file = normalize(file)
        number = tonumber(number)
        if cmd == "SETB" then
          breakpoints[file] = breakpoints[file] or {}
          breakpoints[file][number] = true
        elseif file == "*" and number == 0 then
          breakpoints = {}
        elseif breakpoints[file] then
          breakpoints[file][number] = nil
        end
        send("200 OK\n")
      else
        send("400 Bad Request\n")
      end
    elseif cmd == "RUN" or cmd == "STEP" or cmd == "OVER" or cmd == "OUT" then
      send("200 OK\n")
      stepping = (cmd == "STEP" and "into") or (cmd == "OVER" and "over") or (cmd == "OUT" and "out") or nil
      stepDepth = depth
      return
    elseif cmd == "EXEC" then
      local chunk, problem = loadstring(rest, "=exec")
      local results
      if chunk then
        setfenv(chunk, level and frameEnvironment(level + 1) or _G)
        results = { pcall(chunk) }
        if not results[1] then problem = tostring(results[2]) end
      end
      if problem then
        send("401 Error in Execution " .. #problem .. "\n" .. problem)
      else
        table.remove(results, 1)
        local data = serialize(results)
        send("200 OK " .. #data .. "\n" .. data)
      end
    elseif cmd == "STACK" then
      send("200 OK " .. serialize(level and stack(level + 1) or {}) .. "\n")
    elseif cmd == "BASEDIR" then
      basedir = rest:gsub("\\", "/")
      send("200 OK\n")
    elseif cmd == "OUTPUT" or cmd == "SUSPEND" then
      send("200 OK\n")
    elseif cmd == "EXIT" or cmd == "DONE" then
      send("200 OK\n")
      detach()
      return
    else
      send("400 Bad Request\n")
    end
  end
end

-- While the game runs, a SUSPEND from the IDE is looked for now and then, without waiting.
local function suspendAsked()
  sinceCheck = sinceCheck + 1
  if sinceCheck < 1000 then return false end
  sinceCheck = 0
  conn:settimeout(0)
  local line = conn:receive("*l")
  conn:settimeout(nil)
  return line == "SUSPEND"
end

hook = function(event, line)
  if event == "call" then depth = depth + 1 return end
  if event == "return" or event == "tail return" then depth = depth - 1 return end
  if event ~= "line" then return end
  local info = debug.getinfo(2, "S")
  if info.source == CHUNK then return end
  local file = normalize(info.source)
  local pause = stepping == "into"
    or (stepping == "over" and depth <= stepDepth)
    or (stepping == "out" and depth < stepDepth)
    or hasBreakpoint(file, line)
    or suspendAsked()
  if not pause then return end
  stepping = nil
  send("202 Paused " .. file .. " " .. line .. "\n")
  commands(2)
end

local function hooked(f)
  return function(...)
    if conn then debug.sethook(hook, "crl") end
    return f(...)
  end
end

-- Connects to the IDE at host:port and takes its first commands (breakpoints, then RUN or
-- STEP). Returns true, or nil and why when no IDE listens.
function M.start(host, port)
  local tcp = socket.tcp()
  tcp:settimeout(3)
  local ok, err = tcp:connect(host, port)
  if not ok then
    tcp:close()
    return nil, err
  end
  tcp:settimeout(nil)
  conn = tcp
  -- Compiled traces skip line hooks.
  if jit then jit.off() end
  local create, wrap = coroutine.create, coroutine.wrap
  coroutine.create = function(f) return create(hooked(f)) end
  coroutine.wrap = function(f) return wrap(hooked(f)) end
  depth = 0
  commands(nil)
  if conn then debug.sethook(hook, "crl") end
  return true
end

M.stop = detach

return M
