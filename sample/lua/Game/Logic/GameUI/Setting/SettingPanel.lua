-- The settings panel: the language switch. Kept in the clear (Game/Logic/GameUI/Setting).
local UI = require "Game.Common.UI"

local SettingPanel = { Path = "UI/Setting/SettingPanel", Name = "SettingPanel" }

local go = nil

-- choose(code) switches the language; the panel stays open so the change shows at once.
function SettingPanel.Open(choose)
  local known = go ~= nil and go.IsAlive
  go = Tessarin.PanelManager.getInstance():CreatePanel(SettingPanel.Path, SettingPanel.Name, false)
  if go == nil then return nil end
  if not known then
    UI.OnClick(go, "EnglishButton", function() choose("en") end)
    UI.OnClick(go, "ChineseButton", function() choose("zh") end)
    UI.OnClick(go, "CloseButton", SettingPanel.Close)
  end
  Tessarin.Logger.Log("[Game] settings shown")
  return go
end

function SettingPanel.Close()
  if go == nil then return end
  Tessarin.PanelManager.getInstance():DestroyPanel(SettingPanel.Path)
  go = nil
  Tessarin.Logger.Log("[Game] settings closed")
end

function SettingPanel.Translate(code)
  if go ~= nil then UI.Translate(SettingPanel.Path, go, code) end
end

return SettingPanel
