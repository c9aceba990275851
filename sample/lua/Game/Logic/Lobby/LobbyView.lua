-- The lobby: the player's name and coins from the server, the daily bonus with its countdown,
-- the notice, and the buttons to the settings, the notice, the friends, the cockfight table, voice messages and the
-- downloads; the first time, a
-- guide step points at the bonus.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local GameNet = require "Game.Net.GameNet"
local MessagePanel = require "Game.Common.MessagePanel"
local SlotsPanel = require "Game.Logic.GameUI.Slots.SlotsPanel"
local FriendsPanel = require "Game.Logic.GameUI.Friends.FriendsPanel"
local CockfightPanel = require "Game.Logic.GameUI.Cockfight.CockfightPanel"
local VoicePanel = require "Game.Logic.GameUI.Voice.VoicePanel"
local DownloadsPanel = require "Game.Logic.GameUI.Downloads.DownloadsPanel"

local Color = luanet.import_type("Orvenkit.Engine.Color")
local Widget = luanet.import_type("Orvenkit.Engine.UI.Widget")

local LobbyView = { Path = "UI/Lobby/Lobby", Name = "Lobby", coins = nil, nextBonusAt = nil }

local go = nil
local guide = nil

-- Remembered in the preferences, so the step shows once per install.
LobbyView.GuideKey = "guide_bonus_done"

function LobbyView.Open(handlers)
  go = Tessarin.PanelManager.getInstance():CreatePanel(LobbyView.Path, LobbyView.Name, true)
  if go == nil then error("the lobby template did not open") end
  UI.OnClick(go, "BonusButton", function()
    Tessarin.Logger.Log("[Game] bonus asked for")
    LobbyView.FinishGuide()
    GameNet.ClaimBonus()
  end)
  UI.OnClick(go, "SettingsButton", handlers.settings)
  UI.OnClick(go, "NoticeButton", handlers.notice)
  UI.OnClick(go, "SlotsButton", function() SlotsPanel.Open(LobbyView.coins, LobbyView.SetCoins) end)
  UI.OnClick(go, "FriendsButton", FriendsPanel.Open)
  UI.OnClick(go, "CockfightButton", function() CockfightPanel.Open({ coins = LobbyView.SetCoins, lobby = LobbyView.SetShown }) end)
  VoicePanel.Attach(go, LobbyView.Path)
  UI.OnClick(go, "DownloadsButton", function() DownloadsPanel.Open() end)
  LobbyView.SetStatus(Texts.Get("connecting"))
  Tessarin.Logger.Log("[Game] lobby shown")
  LobbyView.StartGuide()
  return go
end

-- Dims the lobby but for a hole over the bonus button, until the bonus is first asked for.
function LobbyView.StartGuide()
  if guide ~= nil or Tessarin.PersistentDataMgr.GetInt(LobbyView.GuideKey) == 1 then return end
  local button = UI.Find(go, "BonusButton")
  local target = button and button:GetComponent(luanet.ctype(Widget))
  if target == nil then return end
  guide = Tessarin.GuideMask.CreateOverlay(go, 2400, 720, Color(0, 0, 0, 0.7), 50)
  guide:ShowMask(0.05, target, 0, 0.7, -1)
  Tessarin.Logger.Log("[Game] guide: bonus")
end

function LobbyView.Guide() return guide end

function LobbyView.FinishGuide()
  if guide == nil then return end
  guide:ResetMask()
  guide.SceneObject:Destroy()
  guide = nil
  Tessarin.PersistentDataMgr.SetInt(LobbyView.GuideKey, 1)
  Tessarin.PersistentDataMgr.Save()
  Tessarin.Logger.Log("[Game] guide: bonus done")
end

function LobbyView.Object() return go end

-- The cockfight's arena is drawn beneath the panels: the lobby steps aside while a table is open.
function LobbyView.SetShown(on) if go then go:SetActive(on) end end

function LobbyView.SetStatus(text) if go then UI.SetText(go, "Status", text) end end
function LobbyView.SetNotice(text) if go then UI.SetText(go, "Notice", text) end end

function LobbyView.SetCoins(coins)
  LobbyView.coins = coins
  if go then UI.SetText(go, "Coins", tostring(coins)) end
  Tessarin.Logger.Log("[Game] balance " .. tostring(coins))
end

function LobbyView.SetPlayer(playerId, nickname)
  LobbyView.playerId = playerId
  LobbyView.nickname = nickname
  LobbyView.Refresh()
end

-- Counts down to the next bonus once a second; the button is off until then.
function LobbyView.StartCountdown(seconds)
  LobbyView.nextBonusAt = os.time() + seconds
  if LobbyView.countdown then return end
  LobbyView.countdown = Orvenkit.Routine.Start(function()
    while true do
      local left = LobbyView.nextBonusAt - os.time()
      if left <= 0 then break end
      if go then
        UI.SetText(go, "Countdown", Texts.Get("bonus_next", left // 3600, left % 3600 // 60, left % 60))
        UI.SetInteractable(go, "BonusButton", false)
      end
      Orvenkit.Routine.WaitSeconds(1)
    end
    if go then
      UI.SetText(go, "Countdown", Texts.Get("bonus_ready"))
      UI.SetInteractable(go, "BonusButton", true)
    end
    LobbyView.countdown = nil
  end)
end

function LobbyView.Refresh()
  if go == nil then return end
  if LobbyView.playerId then
    local name = LobbyView.nickname
    if name == nil or name == "" then name = Texts.Get("guest", LobbyView.playerId) end
    UI.SetText(go, "Nickname", name)
  end
  LobbyView.SetStatus(GameNet.loggedIn and Texts.Get("online") or Texts.Get("connecting"))
end

function LobbyView.OnReply(command, reply, errorCode)
  if reply == nil then return end
  if command == GameNet.LOGIN then
    if reply.error ~= "ERROR_CODE_NONE" then
      MessagePanel.Show(Texts.Get("login_failed", errorCode))
      return
    end
    LobbyView.SetPlayer(reply.player_id, reply.nickname)
    LobbyView.SetCoins(reply.coins)
    if MessagePanel.IsOpen() and LobbyView.showedDisconnect then MessagePanel.Close() end
    LobbyView.showedDisconnect = false
  elseif command == GameNet.BALANCE then
    if reply.error == "ERROR_CODE_NONE" then LobbyView.SetCoins(reply.coins) end
  elseif command == GameNet.BONUS then
    if reply.error == "ERROR_CODE_NONE" then
      LobbyView.SetCoins(reply.coins)
      MessagePanel.Show(Texts.Get("bonus_granted", reply.granted))
    elseif reply.error == "ERROR_CODE_BONUS_CLAIMED" then
      MessagePanel.Show(Texts.Get("bonus_claimed"))
    end
    Tessarin.Logger.Log("[Game] bonus reply " .. reply.error .. " granted " .. reply.granted)
    if reply.seconds_until_next > 0 then LobbyView.StartCountdown(reply.seconds_until_next) end
  elseif command == GameNet.Disconnected then
    -- The drop matters more than whatever the panel said before.
    LobbyView.SetStatus(Texts.Get("reconnecting", 2))
    MessagePanel.Show(Texts.Get("reconnecting", 2))
    LobbyView.showedDisconnect = true
  end
end

function LobbyView.Translate(code)
  UI.Translate(LobbyView.Path, go, code)
  LobbyView.Refresh()
end

return LobbyView
