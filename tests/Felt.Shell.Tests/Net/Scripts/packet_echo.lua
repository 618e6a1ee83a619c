-- Connects to a frame peer, sends one framed, scrambled packet and prints the decoded reply.
--
--   felt-server &                                  (frames on 127.0.0.1:7711)
--   felt script packet_echo.lua --frames 600 [port] [host] [text]
--
-- The frame is the protocol's: a 2-byte length, "B", "W", then a body that this script lays out as
-- the check code (1 byte) followed by the scrambled block. The receive table is the inverse of the
-- send table, so a peer that echoes the frame gives back the text that was sent.

local port = tonumber(arg[1]) or 7711
local host = arg[2] or "127.0.0.1"
local text = arg[3] or "hello, table 7"

local XNetwork = Extension.XNetwork
local ByteBuffer = Framework.ByteBuffer

local alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"

local function base64(s)
  local out = {}
  for i = 1, #s, 3 do
    local a, b, c = s:byte(i, i + 2)
    local n = a * 65536 + (b or 0) * 256 + (c or 0)
    local quad = {}
    for k = 4, 1, -1 do
      quad[k] = alphabet:sub(n % 64 + 1, n % 64 + 1)
      n = math.floor(n / 64)
    end
    if not b then quad[3] = "=" end
    if not c then quad[4] = "=" end
    out[#out + 1] = table.concat(quad)
  end
  return table.concat(out)
end

-- A send table (i * 7 + 3 mod 256 is a permutation) and its inverse.
local send, recv = {}, {}
for i = 0, 255 do send[i + 1] = string.char((i * 7 + 3) % 256) end
for i = 0, 255 do recv[(i * 7 + 3) % 256 + 1] = string.char(i) end
XNetwork.SetByteMap(XNetwork.SimpleEncode(base64(table.concat(send))), XNetwork.SimpleEncode(base64(table.concat(recv))))

local net = Extension.XUtils.GetNetManager()

local function sendPacket()
  XNetwork.EncodeBuffer(text, function(code, block)
    local frame = ByteBuffer.New()
    frame:WriteShort(4 + 1 + #block)
    frame:WriteByte(string.byte("B"))
    frame:WriteByte(string.byte("W"))
    frame:WriteByte(code)
    frame:WriteBuffer(block, false)
    net:SendMessage(frame)
  end)
end

Network = {}

function Network.OnSocket(state, buffer)
  if state == 17 then
    print("connected")
    sendPacket()
  elseif state == 20 then
    local length = buffer:ReadShort()
    local magic = string.char(buffer:ReadByte(), buffer:ReadByte())
    local code = buffer:ReadByte()
    local block = buffer:ReadBuffer(length - 5)
    XNetwork.DecodeBuffer(block, code, function(check, payload)
      print("reply", length, magic, check, payload)
      net:CloseConnect()
      Extension.XUtils.Quit()
    end)
  else
    print("socket state", state)
    Extension.XUtils.Quit()
  end
end

net:SendConnect(host, port)
