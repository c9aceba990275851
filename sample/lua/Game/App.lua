-- The sample game: wires the screens to the server and the host's entry points.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local GameNet = require "Game.Net.GameNet"
local LobbyView = require "Game.Logic.Lobby.LobbyView"
local SettingPanel = require "Game.Logic.GameUI.Setting.SettingPanel"
local Notice = require "Game.Logic.GameUI.Notice.Notice"
local MessagePanel = require "Game.Common.MessagePanel"
local VoicePanel = require "Game.Logic.GameUI.Voice.VoicePanel"

local Logger = Tessarin.Logger
local App = {}

local PAUSED, RESUMED = 60004, 60003

function App.SetLanguage(code)
  Tessarin.MultiLanguageUtil.SetPlayerLanguage(code)
  Texts.SetLanguage(code)
  LobbyView.Translate(code)
  VoicePanel.Translate(code)
  SettingPanel.Translate(code)
  MessagePanel.Translate(code)
  Notice.Fetch(code)
  Logger.Log("[Game] language " .. code)
end

local function showNotice()
  MessagePanel.Show(Notice.text or Texts.Get("notice_none"))
end

function App.Start()
  GameNet.LoadProto()
  if not UI.LoadCommonAtlas() then error("the common atlas is missing") end
  Texts.SetLanguage(Tessarin.MultiLanguageUtil.GetPlayerLanguageShort())
  LobbyView.Open({
    settings = function() SettingPanel.Open(App.SetLanguage) end,
    notice = showNotice,
  })
  -- The lobby covers the loading view from now on.
  Tessarin.PanelManager.getInstance():DestroyPanel("UI/Reservation/Prefab/Loading")
  GameNet.Listen(LobbyView.OnReply)
  GameNet.Connect()
  Notice.Fetch(Texts.Language())
end

LuaAPI = LuaAPI or {}
LuaAPI.Tcp = LuaAPI.Tcp or {}
LuaAPI.Http = LuaAPI.Http or {}

function LuaAPI.Tcp.OnStart()
  Logger.Log("[Game] network module up")
end

function LuaAPI.Tcp.OnSocket(command, code, body)
  if command == GameNet.Disconnected then
    GameNet.OnDisconnect(body)
  elseif command == PAUSED then
    GameNet.paused = true
    LobbyView.SetStatus(Texts.Get("paused"))
    Logger.Log("[Game] paused at " .. tostring(body))
  elseif command == RESUMED then
    GameNet.paused = false
    Logger.Log("[Game] resumed after " .. tostring(body) .. " s")
    LobbyView.Refresh()
    -- Coins may have changed elsewhere while we were away.
    if GameNet.loggedIn then GameNet.RequestBalance() end
  elseif command >= 60000 then
    Logger.Warning("[Game] network event " .. command .. ": " .. tostring(body))
  else
    GameNet.OnPacket(command, code, body)
  end
end

function LuaAPI.Http.OnNotify(id, text)
  if Notice.OnReply(id, text) then
    LobbyView.SetNotice(Notice.text or "")
  end
end

LuaAPI.UI = LuaAPI.UI or {}

-- Init callbacks of the resource manager: every asset it hands out. Nothing to do here.
function LuaAPI.UI.OnNotify(id, arg) end

function LuaAPI.GameUpdate(dt, unscaled) end

return App
