---@meta
-- The toolkit's delegate constructors, registered by hand beside the generated classes: each
-- makes a native callback of a Lua function (called with self first when self is given).
-- Written by hand; LuaStubTests checks it against what a script state registers.

--- A label's text filter: f(text) returns the text to show.
---@param f fun(text: string): string
---@param self? any
---@return userdata
function Label.TextModifier(f, self) end

--- Told when a widget's size changes.
---@param f fun()
---@param self? any
---@return userdata
function Widget.DimensionsChanged(f, self) end

--- Called after a widget fills its geometry, to add to it or change it.
---@param f fun(widget: Widget, geometry: userdata)
---@param self? any
---@return userdata
function Widget.PostFill(f, self) end

--- Called when a widget's material is set for drawing.
---@param f fun(material: userdata?)
---@param self? any
---@return userdata
function Widget.Render(f, self) end
