-- Where the sample's servers are. The desktop program's options fill AppConst.SocketAddress,
-- AppConst.SocketPort and AppConst.WebUrl; these values stand in when they are empty.
-- Kept in the clear (Game/Logic/Data), so an operator can read and change it on a device.
local Config = {
  GameHost = "127.0.0.1",
  GamePort = 7100,
  NoticeBase = "http://127.0.0.1:6688/",
  -- The dev game server's default --key; a real server hands its key out at login instead.
  PayloadKey = "orvenkit-dev-key",
  ReconnectSeconds = 2,
  HeartbeatSeconds = 10,
  DeviceId = "desktop-sample",
}

function Config.GameServer()
  local host, port = Orvenkit.AppConst.SocketAddress, Orvenkit.AppConst.SocketPort
  if host == nil or host == "" then host = Config.GameHost end
  if port == nil or port <= 0 then port = Config.GamePort end
  return host, port
end

function Config.NoticeUrl(lang)
  local base = Orvenkit.AppConst.WebUrl
  if base == nil or base == "" then base = Config.NoticeBase end
  if base:sub(-1) ~= "/" then base = base .. "/" end
  return base .. "notice/" .. lang .. ".txt"
end

return Config
