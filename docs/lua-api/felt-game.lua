---@meta
-- The functions a game defines and felt calls: the entry point, the socket reports, the app's
-- moments, the native bridge's answers and each view's module. Written by hand.

--- The connection states Network.OnSocket hears.
---@enum SocketState
SocketState = {
  Connect = 17, -- the connection is open; no bytes
  Exception = 18, -- an operation failed; no bytes
  Disconnect = 19, -- the peer or the system closed the connection; no bytes
  Message = 20, -- one whole frame arrived; the bytes are the frame, header included
}

--- lua/Version.lua: felt runs this file once the game's resources are in place.
---@class Version
Version = {}
--- Called after the resources are unpacked or a hot update is installed: open the first view
--- here and call Extension.XUtils.GetAppManager():OnGameReady() once it is on screen.
function Version.OnVersion() end

---@class Network
Network = {}
--- Every report of the game-server connection, on the main thread, oldest first.
---@param state SocketState
---@param buffer Framework.ByteBuffer the frame when state is SocketState.Message
function Network.OnSocket(state, buffer) end

--- The app's moments.
---@class Game
Game = {}
--- The back key (Escape on the desktop): code 27.
---@param code integer
function Game.OnKeyboard(code) end
--- The app went to the background (the window was minimized); settings are saved first.
function Game.OnGamePause() end
--- The app came back.
function Game.OnGameResume() end
--- The app is closing; the script state closes after this.
function Game.OnDestroy() end

--- Answers of the native bridge: felt calls NativeAgent.NAME(args) for each "NAME#args" message
--- (login, payment, share and web view results, for example NativeAgent.OnWebMessage(json)).
---@class NativeAgent
---@field [string] fun(args: string)
NativeAgent = {}

--- The module of a view: named after its template (bundles/MainView/MainView.template is driven
--- by lua/MainView.lua defining the table MainView).
---@class ViewModule
---@field Awake fun(obj: Felt.SceneObject) the view's object exists; keep what Start and the taps need
---@field Start fun() before the view's first frame; bind the taps here
