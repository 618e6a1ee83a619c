-- The game connection: one socket to felt-server through NetManager, the frames on it, and
-- getting back on after it drops.
--
-- A frame (PROTOCOL.md):  length(2) "B" "W" | message id(2) | check code(1) | scrambled block
-- The block is what XNetwork.EncodeBuffer makes of the protobuf bytes: the bytes pass through
-- the send byte map the server gave at login, and the check code lets the receiver see that
-- nothing was damaged or sent by someone who lacks the maps.
--
-- The shell calls Network.OnSocket(code, buffer) once per socket report, on the main thread:
--   17 connected, 18 failed, 19 closed, 20 one whole frame (buffer reads it from its header on).
-- Screens listen for messages by name: Network.Listen(owner, { Turn = function(msg) … end }).
local Protocol = require "net.Protocol"

Network = Network or {}

local Connected, Failed, Closed, Message = 17, 18, 19, 20
local HeaderSize = 7

-- Seconds between reconnect attempts: quick at first, then every few seconds.
Network.RetryDelays = { 0.5, 1, 2, 3, 5 }

Network.state = Network.state or "idle" -- idle, connecting, online, waiting (to retry)
Network.listeners = Network.listeners or {}

local function NetMgr()
  return Extension.XUtils.GetNetManager()
end

-- Calls every listener that has a handler for `event`, in the order they started listening.
local function Tell(event, ...)
  for _, entry in ipairs(Network.listeners) do
    local handler = entry.handlers[event]
    if handler then
      handler(...)
    end
  end
end

function Network.Listen(owner, handlers)
  Network.Unlisten(owner)
  table.insert(Network.listeners, { owner = owner, handlers = handlers })
end

function Network.Unlisten(owner)
  for i = #Network.listeners, 1, -1 do
    if Network.listeners[i].owner == owner then
      table.remove(Network.listeners, i)
    end
  end
end

-- Starts (or restarts) the connection to host:port, saying Hello with `token` once it is open.
-- From then on a dropped connection is retried until Network.Stop.
function Network.Start(host, port, token)
  Network.host, Network.port, Network.token = host, port, token
  Network.wanted = true
  Network.attempt = 0
  Network.Open()
end

function Network.Open()
  Network.state = "connecting"
  Tell("OnConnecting", Network.attempt)
  NetMgr():SendConnect(Network.host, Network.port)
end

function Network.Stop()
  Network.wanted = false
  Network.state = "idle"
  NetMgr():CloseConnect()
end

function Network.IsOnline()
  return Network.state == "online"
end

-- Sends the message `name` (see Protocol.Out). Nothing is queued while offline: the table is
-- resent whole after a reconnect, so an old action would only be refused as stale.
function Network.Send(name, message)
  if Network.state ~= "online" and name ~= "Hello" then
    Extension.XDebug.Log("Network.Send: offline, dropped " .. name)
    return false
  end
  local id, bytes = Protocol.Encode(name, message)
  Extension.XNetwork.EncodeBuffer(bytes, function(code, block)
    local frame = Framework.ByteBuffer.New()
    frame:WriteShort(HeaderSize + #block)
    frame:WriteByte(66) -- "B"
    frame:WriteByte(87) -- "W"
    frame:WriteShort(id)
    frame:WriteByte(code)
    frame:WriteBuffer(block, false)
    NetMgr():SendMessage(frame) -- sends and closes the buffer
  end)
  return true
end

-- Reads one frame; nil and the fault when it is not one the game accepts.
local function ReadFrame(buffer)
  if buffer:GetSize() < HeaderSize + 4 then
    return nil, "a frame of " .. buffer:GetSize() .. " bytes is too short"
  end
  buffer:ReadShort()
  buffer:ReadByte()
  buffer:ReadByte()
  local id = buffer:ReadShort()
  local code = buffer:ReadByte()
  local block = buffer:ReadBuffer(buffer:GetSize() - HeaderSize)
  local intact, payload = false, nil
  Extension.XNetwork.DecodeBuffer(block, code, function(result, bytes)
    intact, payload = result == 0, bytes
  end)
  if not intact then
    return nil, "message " .. id .. " fails its check code (damaged, or not scrambled with our maps)"
  end
  return Protocol.Decode(id, payload)
end

local function RetryLater()
  Network.state = "waiting"
  Network.attempt = (Network.attempt or 0) + 1
  local delay = Network.RetryDelays[math.min(Network.attempt, #Network.RetryDelays)]
  Extension.XDebug.Log("Network: the connection is gone; try " .. Network.attempt .. " in " .. delay .. " s")
  Tell("OnLost", Network.attempt, delay)
  coroutine.start(function()
    coroutine.wait(delay)
    if Network.wanted and Network.state == "waiting" then
      Network.Open()
    end
  end)
end

function Network.OnSocket(code, buffer)
  if code == Connected then
    Extension.XDebug.Log("Network: connected to " .. tostring(Network.host) .. ":" .. tostring(Network.port))
    Network.state = "online"
    Network.attempt = 0
    Network.Send("Hello", { token = Network.token, version = Protocol.Version })
    Tell("OnOnline")
  elseif code == Failed or code == Closed then
    if Network.wanted and Network.state ~= "waiting" then
      RetryLater()
    end
  elseif code == Message then
    local name, message = ReadFrame(buffer)
    if not name then
      -- A peer that sends what we cannot trust gets no second chance on this connection.
      Extension.XDebug.LogError("Network: dropped a frame from " .. tostring(Network.host) .. ": " .. message)
      NetMgr():CloseConnect()
      return
    end
    Tell(name, message)
  end
end

return Network
