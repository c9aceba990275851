-- The scripts' own message panel: one text and an OK button, opened through PanelManager.
local UI = require "Game.Common.UI"

local MessagePanel = { Path = "UI/Message/MessagePanel", Name = "MessagePanel" }

local go = nil
local onClose = nil

function MessagePanel.Show(text, closed)
  go = Tessarin.PanelManager.getInstance():CreatePanel(MessagePanel.Path, MessagePanel.Name, false)
  if go == nil then return false end
  onClose = closed
  UI.SetText(go, "Text", text)
  if not MessagePanel.bound then
    UI.OnClick(go, "OkButton", MessagePanel.Close)
    MessagePanel.bound = go
  end
  Tessarin.Logger.Log("[Game] message shown: " .. text)
  return true
end

function MessagePanel.IsOpen()
  return go ~= nil and go.IsAlive and go.ActiveSelf
end

function MessagePanel.Text()
  if not MessagePanel.IsOpen() then return nil end
  return UI.GetText(go, "Text")
end

function MessagePanel.Close()
  if go == nil then return end
  Tessarin.PanelManager.getInstance():DestroyPanel(MessagePanel.Path)
  go, MessagePanel.bound = nil, nil
  Tessarin.Logger.Log("[Game] message closed")
  local f = onClose
  onClose = nil
  if f then f() end
end

function MessagePanel.Translate(code)
  if go ~= nil then UI.Translate(MessagePanel.Path, go, code) end
end

return MessagePanel
