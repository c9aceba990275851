-- The conversation with the game server: one TCP connection, bodies in "pb" from game.proto,
-- payload encryption switched on after each connect, a guest login, heartbeats, and a
-- reconnect after the connection drops (60002).
local pb = require "pb"
local Config = require "Game.Logic.Data.Config"

local TcpClient = Tessarin.TCP.TcpClient
local Logger = Tessarin.Logger

local GameNet = {
  LOGIN = 2001, BALANCE = 2002, BONUS = 2003, HEARTBEAT = 2004,
  COCKFIGHT = 2020,
  Disconnected = 60002,
  loggedIn = false,
  connecting = false,
}

local replies = {
  [2001] = ".orvenkit.sample.LoginReply",
  [2002] = ".orvenkit.sample.BalanceReply",
  [2003] = ".orvenkit.sample.BonusReply",
  [2004] = ".orvenkit.sample.HeartbeatReply",
  [2020] = ".orvenkit.sample.CockfightReply",
}

-- Another module's replies, and the server's own pushes: the message type of a command.
function GameNet.AddReply(command, typeName) replies[command] = typeName end

local listeners = {}

-- f(command, reply, errorCode) for every reply (reply nil when its body does not decode);
-- f(GameNet.Disconnected, text) on a drop.
function GameNet.Listen(f) listeners[#listeners + 1] = f end

local function tell(...)
  for _, f in ipairs(listeners) do f(...) end
end

function GameNet.LoadProto()
  local path = Orvenkit.Util.LuaDirectory .. "Game/Logic/Data/game.pb"
  local file = io.open(path, "rb")
  if file == nil then error("the message descriptions are missing: " .. path) end
  local bytes = file:read("a")
  file:close()
  local ok, why = pb.load(bytes)
  if not ok then error("game.pb did not load: " .. tostring(why)) end
end

local connectHandler = function()
  GameNet.connecting = false
  -- Every connect switches encryption off; this connection's bodies go enciphered.
  TcpClient.SetEncrypt(true, Config.PayloadKey)
  Logger.Log("[Game] connected, encryption on")
  GameNet.Login()
end

function GameNet.Connect()
  local host, port = Config.GameServer()
  GameNet.loggedIn = false
  GameNet.connecting = true
  local client = TcpClient.getInstance()
  if Orvenkit.Callbacks.Count(client, "TcpConnectHandler") == 0 then
    Orvenkit.Callbacks.Add(client, "TcpConnectHandler", connectHandler)
  end
  Logger.Log("[Game] connecting to " .. host .. ":" .. port)
  client:connectWithIP(host, port)
end

function GameNet.Send(command, typeName, message)
  TcpClient.sendPbf(command, pb.encode(typeName, message or {}))
end

-- The guest token the server issued; kept in the secure store, never in the plain preferences.
local tokenKey = Tessarin.PersistentDataMgr.passwordKey

function GameNet.Login()
  local token = Tessarin.PersistentDataMgr.GetString(tokenKey, "")
  GameNet.Send(GameNet.LOGIN, ".orvenkit.sample.LoginRequest", { device_id = Config.DeviceId, token = token })
end

function GameNet.ForgetToken() Tessarin.PersistentDataMgr.DeleteKey(tokenKey) end

function GameNet.RequestBalance() GameNet.Send(GameNet.BALANCE, ".orvenkit.sample.BalanceRequest") end
function GameNet.ClaimBonus() GameNet.Send(GameNet.BONUS, ".orvenkit.sample.BonusRequest") end

-- Told as f(GameNet.BadReply, command, why) for a reply whose body does not decode.
GameNet.BadReply = "bad reply"

-- A packet from LuaAPI.Tcp.OnSocket.
function GameNet.OnPacket(command, errorCode, body)
  local typeName = replies[command]
  if typeName == nil then
    Logger.Warning("[Game] a packet with command " .. tostring(command) .. " nobody asked for")
    return
  end
  local ok, reply = pcall(pb.decode, typeName, body)
  if not ok or type(reply) ~= "table" then
    -- A broken reply is the server's fault: say so and let the screen that waits for it recover.
    Logger.Error("[Game] the reply to command " .. command .. " does not decode: " .. tostring(reply))
    tell(GameNet.BadReply, command, tostring(reply))
    return
  end
  if command == GameNet.LOGIN then
    if reply.error == "ERROR_CODE_UNKNOWN_TOKEN" then
      -- This server did not issue the stored token: start over as a new guest.
      GameNet.ForgetToken()
      GameNet.Login()
      return
    end
    if reply.error == "ERROR_CODE_NONE" then
      GameNet.loggedIn = true
      Tessarin.PersistentDataMgr.SetString(tokenKey, reply.token)
      Logger.Log("[Game] logged in as player " .. reply.player_id .. " with " .. reply.coins .. " coins")
      GameNet.StartHeartbeat()
    end
  end
  tell(command, reply, errorCode)
end

-- The connection dropped: tell the screens, then try again until it is back.
function GameNet.OnDisconnect(text)
  GameNet.loggedIn = false
  Logger.Warning("[Game] disconnected: " .. tostring(text))
  tell(GameNet.Disconnected, text)
  if GameNet.reconnecting then return end
  GameNet.reconnecting = Orvenkit.Routine.Start(function()
    local wait = Config.ReconnectSeconds
    while not GameNet.loggedIn do
      Orvenkit.Routine.WaitSeconds(wait)
      if GameNet.loggedIn then break end
      GameNet.Connect()
      -- Give the connect its time before the next try.
      Orvenkit.Routine.WaitSeconds(wait)
      wait = math.min(wait * 2, 30)
    end
    GameNet.reconnecting = nil
  end)
end

function GameNet.StartHeartbeat()
  if GameNet.heartbeat then return end
  GameNet.heartbeat = Orvenkit.Routine.Start(function()
    while true do
      Orvenkit.Routine.WaitSeconds(Config.HeartbeatSeconds)
      if GameNet.loggedIn and not GameNet.paused then
        GameNet.Send(GameNet.HEARTBEAT, ".orvenkit.sample.HeartbeatRequest")
      end
    end
  end)
end

return GameNet
