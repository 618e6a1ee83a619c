-- The binding layer's own Lua side: error relay for native calls, class tables, value tables
-- for vectors and colors, dotted lookups. Runs once in every new state, before registration.
local ERR = ...
local error, type, tostring, rawget, rawset, setmetatable, getmetatable, select =
    error, type, tostring, rawget, rawset, setmetatable, getmetatable, select
local sqrt, floor, max, min, abs = math.sqrt, math.floor, math.max, math.min, math.abs
local traceback = debug.traceback

local core = {}

-- Native functions cannot raise Lua errors themselves (that would unwind through managed
-- frames). On x86-64 a machine-code stub raises for them; elsewhere they return ERR, message,
-- level and this relay raises the error.
function core.wrap(f)
  return function(...)
    local r, e, level = f(...)
    if r == ERR then error(e, level) end
    return r
  end
end

-- The same for the few native functions with more than one result.
local function pass(r, ...)
  if r == ERR then
    local e, level = ...
    error(e, level)
  end
  return r, ...
end
function core.wrapmulti(f)
  return function(...) return pass(f(...)) end
end

function core.traceback(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is not a string)"
  end
  return traceback(e, 2)
end

function core.threadtraceback(co, e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(co, e)
end

-- A class: a table of functions (static and instance), instance getters and setters (inherited
-- from the parent), static getters and setters, and the metatable every handle of it carries.
function core.class(fullname, parent)
  local methods, gets, sets, sgets, ssets, mt = {}, {}, {}, {}, {}, {}
  local pmethods
  if parent then
    pmethods = parent.methods
    setmetatable(gets, { __index = parent.gets })
    setmetatable(sets, { __index = parent.sets })
  end
  setmetatable(methods, {
    __index = function(_, k)
      local g = sgets[k]
      if g then
        local v = g()
        return v
      end
      if pmethods then return pmethods[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssets[k]
      if s then s(v) return end
      if sgets[k] then error(fullname .. "." .. tostring(k) .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __tostring = function() return fullname end,
  })
  mt.__index = function(self, k)
    local g = gets[k]
    if g then
      local v = g(self)
      return v
    end
    return methods[k]
  end
  mt.__newindex = function(self, k, v)
    local s = sets[k]
    if s then s(self, v) return end
    if gets[k] then error(fullname .. "." .. tostring(k) .. " is read-only", 2) end
    error("cannot set '" .. tostring(k) .. "': " .. fullname .. " has no such property", 2)
  end
  mt.__name = fullname
  return { methods = methods, gets = gets, sets = sets, sgets = sgets, ssets = ssets, mt = mt, name = fullname,
    parent = parent, index = mt.__index }
end

-- Once a class is registered: when nothing in its line has instance getters, its handles look
-- members up in the methods table itself, with no function call (what they find is the same:
-- the methods table's own lookup covers static getters and inherited methods).
function core.seal(record)
  local r = record
  while r do
    if next(r.gets) ~= nil then return end
    r = r.parent
  end
  if rawget(record.mt, "__index") == record.index then record.mt.__index = record.methods end
end

-- The names a class record holds itself (not through its parent): functions, getters, setters,
-- static getters and static setters, each list space-separated and sorted. For tools that
-- describe what scripts can reach.
function core.describe(record)
  local function names(t, only)
    local list = {}
    for k, v in pairs(t) do
      if type(k) == "string" and (only == nil or type(v) == only) then list[#list + 1] = k end
    end
    table.sort(list)
    return table.concat(list, " ")
  end
  return names(record.methods, "function"), names(record.gets), names(record.sets), names(record.sgets), names(record.ssets)
end

-- The module table at a dotted path from the global table, made when missing.
function core.module(path)
  local t = _G
  if path == "" then return t end
  for part in path:gmatch("[^%.]+") do
    local next = rawget(t, part)
    if next == nil then
      next = {}
      rawset(t, part, next)
    end
    t = next
  end
  return t
end

local function index(t, k) return t[k] end

-- The value at a dotted path ("Version.OnVersion"), or nil when any step is missing. The global
-- table is read raw: a game with strict globals raises from its __index on unknown names, and
-- an entry point the game did not define is absent, not an error. Deeper tables are read raw,
-- then through their metatable (methods a module inherits), where an error also means absent.
function core.find(path)
  local t = _G
  for part in path:gmatch("[^%.]+") do
    local kind, v = type(t), nil
    if kind == "table" then
      v = rawget(t, part)
      if v == nil and t ~= _G and getmetatable(t) ~= nil then
        local ok, got = pcall(index, t, part)
        if ok then v = got end
      end
    elseif kind == "userdata" then
      local ok, got = pcall(index, t, part)
      if ok then v = got end
    end
    if v == nil then return nil end
    t = v
  end
  return t
end

-- Script folders whose files errors and tracebacks name after another folder: a game run from
-- its content folder is read from the unpacked copy, but its author edits the content folder.
local shownas = {}

local function chunkname(path)
  for i = 1, #shownas do
    local folder = shownas[i].folder
    if path:sub(1, #folder) == folder then return "@" .. shownas[i].shown .. path:sub(#folder + 1) end
  end
  return nil
end

-- loadfile, naming the chunk after the shown folder where one applies.
local function loadnamed(path)
  local name = chunkname(path)
  if not name then return loadfile(path) end
  local f, err = io.open(path, "rb")
  if not f then return nil, err end
  local text = f:read("*a")
  f:close()
  -- A "#!" launcher line is not Lua; its newline stays so the lines still match the file.
  if text:sub(1, 1) == "#" then text = text:gsub("^[^\n]*", "", 1) end
  return loadstring(text, name)
end

-- Modules below a shown folder: found as the file searcher would, loaded under the shown name.
local function shownsearcher(name)
  local relative = name:gsub("%.", "/")
  for i = 1, #shownas do
    local path = shownas[i].folder .. relative .. ".lua"
    local f = io.open(path, "rb")
    if f then
      f:close()
      local chunk, err = loadnamed(path)
      if not chunk then error("error loading module '" .. name .. "' from file '" .. chunkname(path):sub(2) .. "':\n\t" .. err, 0) end
      return chunk
    end
  end
  return nil
end

-- Names the files below folder (ending in "/") after shown (ending in "/") from now on.
function core.showsources(folder, shown)
  if #shownas == 0 then
    local searchers = package.loaders or package.searchers
    -- After the preload searcher, before the file searcher that would name the copy.
    table.insert(searchers, 2, shownsearcher)
  end
  shownas[#shownas + 1] = { folder = folder, shown = shown }
end

-- Runs the script file of a module name ("Version", "game.main") found through package.path.
function core.runfile(name)
  name = name:gsub("%.lua$", "")
  local relative = name:gsub("%.", "/"):gsub("%%", "%%%%")
  for template in package.path:gmatch("[^;]+") do
    local path = template:gsub("%?", relative)
    local f = io.open(path, "rb")
    if f then
      f:close()
      local chunk, err = loadnamed(path)
      if not chunk then error(err, 0) end
      return chunk()
    end
  end
  error("cannot find script file '" .. name .. ".lua' in " .. package.path, 0)
end

-- Sends print's line (arguments through tostring, tab-separated) to a native writer.
function core.redirectprint(write)
  local select, concat = select, table.concat
  rawset(_G, "print", function(...)
    local n, parts = select("#", ...), {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    write(concat(parts, "\t"))
  end)
end

---------------------------------------------------------------------------------------------
-- Value tables. Native code reads and writes the fields x, y, z, w and r, g, b, a directly.

local function vclass(name)
  local c = {}
  c.__index = c
  c.__name = name
  return c
end

local Vector2, Vector3, Vector4, Color = vclass("Vector2"), vclass("Vector3"), vclass("Vector4"), vclass("Color")

local function num(v, what)
  if type(v) ~= "number" then error(what .. ": number expected, got " .. type(v), 3) end
  return v
end

-- Vector2 --------------------------------------------------------------------------------
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
local V2 = Vector2.New
function Vector2:Clone() return V2(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x, y return self end
function Vector2:Get() return self.x, self.y end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2(self.x / m, self.y / m) end
  return V2(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2) end
function Vector2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2.Scale(a, b) return V2(a.x * b.x, a.y * b.y) end
Vector2.__add = function(a, b) return V2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return V2(a.x - b.x, a.y - b.y) end
Vector2.__unm = function(a) return V2(-a.x, -a.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return V2(b.x * a, b.y * a) end
  if type(b) == "number" then return V2(a.x * b, a.y * b) end
  return V2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, b) num(b, "Vector2 division") return V2(a.x / b, a.y / b) end
Vector2.__eq = function(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 < 1e-10 end
Vector2.__tostring = function(a) return "(" .. a.x .. ", " .. a.y .. ")" end

-- Vector3 --------------------------------------------------------------------------------
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
local V3 = Vector3.New
function Vector3:Clone() return V3(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x, y, z or self.z return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3(self.x / m, self.y / m, self.z / m) end
  return V3(0, 0, 0)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2) end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b) return V3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return V3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return V3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
Vector3.__add = function(a, b) return V3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return V3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__unm = function(a) return V3(-a.x, -a.y, -a.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return V3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return V3(a.x * b, a.y * b, a.z * b) end
  return V3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, b) num(b, "Vector3 division") return V3(a.x / b, a.y / b, a.z / b) end
Vector3.__eq = function(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2 < 1e-10 end
Vector3.__tostring = function(a) return "(" .. a.x .. ", " .. a.y .. ", " .. a.z .. ")" end

-- Vector4 --------------------------------------------------------------------------------
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
local V4 = Vector4.New
function Vector4:Clone() return V4(self.x, self.y, self.z, self.w) end
function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Magnitude() return sqrt(self.x ^ 2 + self.y ^ 2 + self.z ^ 2 + self.w ^ 2) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
Vector4.__add = function(a, b) return V4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__unm = function(a) return V4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return V4(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__div = function(a, b) num(b, "Vector4 division") return V4(a.x / b, a.y / b, a.z / b, a.w / b) end
Vector4.__eq = function(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2 + (a.w - b.w) ^ 2 < 1e-10 end
Vector4.__tostring = function(a) return "(" .. a.x .. ", " .. a.y .. ", " .. a.z .. ", " .. a.w .. ")" end

-- Color ----------------------------------------------------------------------------------
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
local C = Color.New
function Color:Clone() return C(self.r, self.g, self.b, self.a) end
function Color:Get() return self.r, self.g, self.b, self.a end
function Color.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return C(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
function Color.GrayScale(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
Color.__add = function(a, b) return C(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return C(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(a) == "number" then return C(b.r * a, b.g * a, b.b * a, b.a * a) end
  if type(b) == "number" then return C(a.r * b, a.g * b, a.b * b, a.a * b) end
  return C(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, b) num(b, "Color division") return C(a.r / b, a.g / b, a.b / b, a.a / b) end
Color.__eq = function(a, b) return abs(a.r - b.r) + abs(a.g - b.g) + abs(a.b - b.b) + abs(a.a - b.a) < 1e-5 end
Color.__tostring = function(c) return "RGBA(" .. c.r .. ", " .. c.g .. ", " .. c.b .. ", " .. c.a .. ")" end

-- Constants are read through __index so a script cannot change Vector3.zero for everyone.
local function constants(class, values)
  local mt = getmetatable(class) or {}
  mt.__index = function(_, k)
    local f = values[k]
    if f then return f() end
    return nil
  end
  setmetatable(class, mt)
end
constants(Vector2, {
  zero = function() return V2(0, 0) end, one = function() return V2(1, 1) end,
  up = function() return V2(0, 1) end, down = function() return V2(0, -1) end,
  left = function() return V2(-1, 0) end, right = function() return V2(1, 0) end,
})
constants(Vector3, {
  zero = function() return V3(0, 0, 0) end, one = function() return V3(1, 1, 1) end,
  up = function() return V3(0, 1, 0) end, down = function() return V3(0, -1, 0) end,
  left = function() return V3(-1, 0, 0) end, right = function() return V3(1, 0, 0) end,
  forward = function() return V3(0, 0, 1) end, back = function() return V3(0, 0, -1) end,
})
constants(Vector4, { zero = function() return V4(0, 0, 0, 0) end, one = function() return V4(1, 1, 1, 1) end })
constants(Color, {
  white = function() return C(1, 1, 1, 1) end, black = function() return C(0, 0, 0, 1) end,
  red = function() return C(1, 0, 0, 1) end, green = function() return C(0, 1, 0, 1) end,
  blue = function() return C(0, 0, 1, 1) end, yellow = function() return C(1, 0.92156863, 0.015686275, 1) end,
  gray = function() return C(0.5, 0.5, 0.5, 1) end, clear = function() return C(0, 0, 0, 0) end,
})

rawset(_G, "Vector2", Vector2)
rawset(_G, "Vector3", Vector3)
rawset(_G, "Vector4", Vector4)
rawset(_G, "Color", Color)
core.Vector2, core.Vector3, core.Vector4, core.Color = Vector2, Vector3, Vector4, Color

return core
