-- The voice screen: the lobby's Voice button (press to record, press again to send; it shows the
-- seconds while recording) and a small panel beside the logo with the latest received messages,
-- each with its play button, and a status line.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local VoiceMessages = require "Game.Logic.GameUI.Voice.VoiceMessages"

local SpriteWidget = luanet.import_type("Orvenkit.Engine.UI.SpriteWidget")

local VoicePanel = { Path = "UI/Voice/VoicePanel", Name = "VoicePanel", Button = "VoiceButton" }

local lobby, lobbyPath = nil, nil
local go = nil
-- The status line's text key and arguments, kept so a language switch can say it again.
local status = nil

local function buttonLabel()
  if lobby == nil or not lobby.IsAlive then return end
  if VoiceMessages.recording then
    UI.SetText(lobby, VoicePanel.Button .. "/Label", Texts.Get("voice_recording", VoiceMessages.seconds))
  end
  local button = UI.Find(lobby, VoicePanel.Button)
  local sprite = button and button:GetComponent(luanet.ctype(SpriteWidget))
  if sprite ~= nil then sprite.SpriteName = VoiceMessages.recording and "button_red" or "button_blue" end
end

-- The row's text of a received message, in the current language.
function VoicePanel.RowText(entry)
  local name = entry.nickname
  if name == nil or name == "" then name = Texts.Get("guest", entry.sender_id) end
  return Texts.Get("voice_received", name, entry.seconds)
end

local function showRows()
  if go == nil or not go.IsAlive then return end
  for i = 1, VoiceMessages.InboxLimit do
    local row = UI.Find(go, "Box/Row" .. i)
    local entry = VoiceMessages.inbox[i]
    if row ~= nil then
      row:SetActive(entry ~= nil)
      if entry ~= nil then UI.SetText(row, "Text", VoicePanel.RowText(entry)) end
    end
  end
  UI.SetText(go, "Box/Status", status and Texts.Get(table.unpack(status)) or "")
end

function VoicePanel.Open()
  if go ~= nil and go.IsAlive then return go end
  go = Tessarin.PanelManager.getInstance():CreatePanel(VoicePanel.Path, VoicePanel.Name, false)
  if go == nil then return nil end
  for i = 1, VoiceMessages.InboxLimit do
    UI.OnClick(go, "Box/Row" .. i .. "/PlayButton", function()
      local entry = VoiceMessages.inbox[i]
      if entry ~= nil then VoiceMessages.Play(entry) end
    end)
  end
  UI.OnClick(go, "Box/CloseButton", VoicePanel.Close)
  showRows()
  Tessarin.Logger.Log("[Game] voice panel shown")
  return go
end

function VoicePanel.Object() return go end

function VoicePanel.Close()
  if go == nil then return end
  Tessarin.PanelManager.getInstance():DestroyPanel(VoicePanel.Path)
  go = nil
  Tessarin.Logger.Log("[Game] voice panel closed")
end

-- Makes the lobby's Voice button record; path is the lobby's, for its label table.
function VoicePanel.Attach(lobbyObject, path)
  lobby, lobbyPath = lobbyObject, path
  UI.OnClick(lobby, VoicePanel.Button, VoiceMessages.Toggle)
end

VoiceMessages.Watch(function(event, ...)
  if event == "recording" then
    buttonLabel()
  elseif event == "stopped" then
    -- The template's own label, in the current language.
    if lobby ~= nil and lobby.IsAlive then UI.Translate(lobbyPath, lobby, Texts.Language()) end
    buttonLabel()
  elseif event == "status" then
    status = { ... }
    VoicePanel.Open()
    showRows()
    Tessarin.Logger.Log("[Game] voice status: " .. Texts.Get(...))
  elseif event == "inbox" then
    VoicePanel.Open()
    showRows()
  end
end)

function VoicePanel.Translate(code)
  if go ~= nil then UI.Translate(VoicePanel.Path, go, code) end
  showRows()
  buttonLabel()
end

return VoicePanel
