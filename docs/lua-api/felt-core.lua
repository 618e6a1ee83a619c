---@meta
-- The binding layer's own script side (Felt.Lua/Scripts): value tables, int64, beats, routines, pb.
-- Written by hand; the generated files beside it cover the registered classes.

---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
Vector2 = {}
---@return Vector2
function Vector2.New(x, y) end
---@return number
function Vector2:Magnitude() end
---@return Vector2
function Vector2:Normalize() end
---@return number
function Vector2.Dot(a, b) end
---@return number
function Vector2.Distance(a, b) end
---@return Vector2
function Vector2.Lerp(a, b, t) end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@field zero Vector3
---@field one Vector3
---@field up Vector3
---@field forward Vector3
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
Vector3 = {}
---@return Vector3
function Vector3.New(x, y, z) end
---@return number
function Vector3:Magnitude() end
---@return Vector3
function Vector3:Normalize() end
---@return number
function Vector3.Dot(a, b) end
---@return Vector3
function Vector3.Cross(a, b) end
---@return number
function Vector3.Distance(a, b) end
---@return Vector3
function Vector3.Lerp(a, b, t) end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
Vector4 = {}
---@return Vector4
function Vector4.New(x, y, z, w) end

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field white Color
---@field black Color
---@field clear Color
Color = {}
---@return Color
function Color.New(r, g, b, a) end
---@return Color
function Color.Lerp(a, b, t) end

---@class int64
int64 = {}
---@param value number|string
---@return int64
function int64.new(value) end
---@return number
function int64.tonumber(value) end
---@return string
function int64.tostring(value) end

---@class Event
Event = {}
---@param func fun(...) called with self first when self is given
---@param self? any
function Event:Add(func, self) end
---@return boolean removed
function Event:Remove(func, self) end
---@return integer
function Event:Count() end

---@type Event  f(deltaTime, unscaledDeltaTime) each frame
UpdateBeat = nil
---@type Event  f() after the frame's updates
LateUpdateBeat = nil
---@type Event  f(fixedDeltaTime) each physics step
FixedUpdateBeat = nil

---@return thread
function coroutine.start(f, ...) end
function coroutine.wait(seconds) end
function coroutine.step(frames) end
function coroutine.waitforfixedupdate() end
function coroutine.waitforendofframe() end
---@param co thread
function coroutine.stop(co) end
---@return fun(...): thread
function coroutine.routine(f) end

---@return boolean
function Felt.Alive(object) end

--- The object's first component whose class, or a base class, has that name (short or with its
--- namespace: "LuaBehaviour", "Felt.UI.Label"); nil when there is none.
---@param typeName string
---@return Felt.Component?
function Felt.SceneObject:GetComponent(typeName) end
--- GetComponent on the component's object.
---@param typeName string
---@return Felt.Component?
function Felt.Component:GetComponent(typeName) end
---@return userdata
function Felt.Action(func, self) end

System = {}
function System.Action(func, self) end
function System.Action_int(func, self) end
function System.Predicate_int(func, self) end
function System.Comparison_int_int(func, self) end
function System.Func_int_int(func, self) end
function System.Action_bool_bytes(func, self) end

---@class pb
local pb = {}
---@param descriptorSet string a serialized FileDescriptorSet
---@return boolean ok
---@return string? err
function pb.load(descriptorSet) end
---@param type string
---@param message table
---@return string bytes
function pb.encode(type, message) end
---@param type string
---@param bytes string
---@return table
function pb.decode(type, bytes) end
function pb.clear() end
