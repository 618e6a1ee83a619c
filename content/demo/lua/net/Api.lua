-- The game's HTTP API, "/api.php" on felt-server (AppConfig.HttpUrl).
--
-- Two steps before the socket can be used:
--  1. GET ?op=keys: the server's public key, the payload IV and the event key, each enciphered
--     with the configuration-string cipher; XNetwork.SetPrivateKey deciphers and keeps them.
--  2. POST the guest login. XNetwork.EncryptData seals the JSON request with a one-time AES key
--     sent under the server's RSA key; the answer comes back sealed with a key of its own, which
--     XNetwork.DecryptData opens. The answer holds the session token, the game ports and the
--     byte maps that scramble every frame on the socket (net/Network.lua).
local json = require "cjson.safe"

local Api = {}

local function Url(query)
  return Framework.AppConfig.HttpUrl .. query
end

-- Calls done(keys) or done(nil, reason).
function Api.FetchKeys(done)
  Extension.XNetwork.Request(Url("?op=keys"), function(ok, body)
    local keys = ok and body and json.decode(tostring(body))
    if type(keys) ~= "table" or not keys.rsa then
      return done(nil, ok and "the server's keys did not parse" or "the server does not answer")
    end
    Extension.XNetwork.SetPrivateKey(keys.rsa, keys.vec, keys.event)
    done(keys)
  end)
end

-- POSTs `request` (a table, sent as JSON) sealed; calls done(answer) or done(nil, reason).
function Api.Call(request, done)
  local sealed = Extension.XNetwork.EncryptData(json.encode(request))
  Extension.XNetwork.Request(Framework.AppConfig.HttpUrl, { key = sealed[1], data = sealed[2] }, function(ok, body)
    if not ok then
      return done(nil, "the server does not answer")
    end
    local text = Extension.XNetwork.DecryptData(body)
    local answer = text and json.decode(text)
    if type(answer) ~= "table" then
      return done(nil, "the server's answer did not open")
    end
    if not answer.ok then
      return done(nil, tostring(answer.message or answer.error))
    end
    done(answer)
  end)
end

-- The whole login of a guest: keys, then the sealed guest call, then the byte maps.
-- done(session) gets { token, account, name, chips, tcpHost, tcpPort, ws }.
function Api.LoginGuest(device, done)
  Api.FetchKeys(function(keys, reason)
    if not keys then
      return done(nil, reason)
    end
    Api.Call({ op = "guest", device = device }, function(answer, why)
      if not answer then
        return done(nil, why)
      end
      Extension.XNetwork.SetByteMap(answer.sendMap, answer.recvMap)
      done(answer)
    end)
  end)
end

return Api
