-- The binding layer's start-up script: the looper's beat events and script routines.
-- Runs once when the state starts, before any script of the app.
local logerror, routine_start, routine_stop = ...
local traceback, xpcall, pcall, type, setmetatable = debug.traceback, xpcall, pcall, type, setmetatable
local yield, create = coroutine.yield, coroutine.create
local jit = rawget(_G, "jit")

-- An event: handlers (a function, or a function with its self) called in the order added.
-- Adding or removing during a call takes effect from the next call. An error in one handler
-- is logged with its traceback and the others still run.
local Event = {}
Event.__index = Event

local function handler_failed(e) return traceback(tostring(e), 2) end

function Event.New(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error(self.name .. ":Add needs a function", 2) end
  local list, copy = self.list, {}
  for i = 1, #list do copy[i] = list[i] end
  copy[#copy + 1] = { func, obj }
  self.list = copy
end

function Event:Remove(func, obj)
  local list, copy, removed = self.list, {}, false
  for i = 1, #list do
    local h = list[i]
    if not removed and h[1] == func and h[2] == obj then
      removed = true
    else
      copy[#copy + 1] = h
    end
  end
  self.list = copy
  return removed
end

function Event:Count() return #self.list end

local call
if jit then
  -- LuaJIT's xpcall passes arguments: no closure per handler per frame.
  call = function(h, a, b)
    local ok, e
    if h[2] ~= nil then
      ok, e = xpcall(h[1], handler_failed, h[2], a, b)
    else
      ok, e = xpcall(h[1], handler_failed, a, b)
    end
    return ok, e
  end
else
  call = function(h, a, b)
    local f, obj = h[1], h[2]
    if obj ~= nil then
      return xpcall(function() return f(obj, a, b) end, handler_failed)
    end
    return xpcall(function() return f(a, b) end, handler_failed)
  end
end

function Event:__call(a, b)
  local list = self.list
  for i = 1, #list do
    local ok, e = call(list[i], a, b)
    if not ok then logerror(self.name .. " handler failed: " .. tostring(e)) end
  end
end

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
Event.__name = "Event"
rawset(_G, "Event", Event)

-- Script routines, run by the host component's frame routines. Inside one:
--   coroutine.wait(seconds)          resume after that much scaled time
--   coroutine.step([frames])         resume after one (or that many) frames
--   coroutine.waitforfixedupdate()   resume after the next physics step
--   coroutine.waitforendofframe()    resume at the end of this frame
-- coroutine.start(f, ...) starts one (it runs at once until its first wait) and returns it,
-- coroutine.stop(co) ends it, coroutine.routine(f) wraps f into a function that starts it.
function coroutine.start(f, ...)
  if type(f) ~= "function" then error("coroutine.start needs a function", 2) end
  local co = create(f)
  routine_start(co, ...)
  return co
end

function coroutine.wait(seconds) return yield(1, seconds or 0) end
function coroutine.step(frames) return yield(2, frames or 1) end
function coroutine.waitforfixedupdate() return yield(3) end
function coroutine.waitforendofframe() return yield(4) end

function coroutine.stop(co)
  if co ~= nil then routine_stop(co) end
end

function coroutine.routine(f)
  if type(f) ~= "function" then error("coroutine.routine needs a function", 2) end
  return function(...) return coroutine.start(f, ...) end
end

-- What the looper calls each frame.
return {
  update = function(dt, unscaled) UpdateBeat(dt, unscaled) end,
  lateupdate = function() LateUpdateBeat() end,
  fixedupdate = function(dt) FixedUpdateBeat(dt) end,
}
