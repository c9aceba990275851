-- The settings panel: the language switch, the device services (a screenshot, the player id to
-- the clipboard, a reminder) and the social logins, which only phones offer. Kept in the clear
-- (Game/Logic/GameUI/Setting).
local UI = require "Game.Common.UI"
local GameNet = require "Game.Net.GameNet"
local NativeEvents = require "Game.Common.NativeEvents"

local SettingPanel = { Path = "UI/Setting/SettingPanel", Name = "SettingPanel" }

local Logger = Tessarin.Logger
local go = nil

SettingPanel.ReminderSeconds = 10
SettingPanel.ReminderId = 1001
SettingPanel.ShotName = "settings_shot"
-- The player id the server gave at login; nil until then.
SettingPanel.playerId = nil
-- Which status line shows: nil, "Saved", "ShotFailed", "Copied", "Reminder" or "Unavailable".
SettingPanel.status = nil

local STATUSES = { "Saved", "ShotFailed", "Copied", "Reminder", "Unavailable" }

GameNet.Listen(function(command, reply)
  if command == GameNet.LOGIN and reply.error == "ERROR_CODE_NONE" then SettingPanel.playerId = reply.player_id end
end)

-- One status line at a time; the lines are the template's, translated with the panel.
local function show(status, detail)
  SettingPanel.status = status
  Logger.Log("[Game] settings status " .. status .. (detail and (" " .. detail) or ""))
  if go == nil or not go.IsAlive then return end
  for _, name in ipairs(STATUSES) do
    local line = UI.Find(go, "Status/" .. name)
    if line ~= nil then line:SetActive(name == status) end
  end
end

function SettingPanel.TakeScreenshot()
  Tessarin.NativeToolkit.SaveScreenshot(SettingPanel.ShotName, "Game", "png")
end

function SettingPanel.CopyId()
  if SettingPanel.playerId == nil then
    Logger.Warning("[Game] no player id to copy before the login")
    return
  end
  Tessarin.NativeUtils.CopyToClipboard(tostring(SettingPanel.playerId))
  show("Copied", tostring(SettingPanel.playerId))
end

function SettingPanel.Remind()
  if go == nil or not go.IsAlive then return end
  local title, text = UI.GetText(go, "Title"), UI.GetText(go, "Status/Reminder")
  Tessarin.NativeToolkit.ScheduleLocalNotificationSeconds(title, text, SettingPanel.ReminderId, SettingPanel.ReminderSeconds)
  show("Reminder", tostring(SettingPanel.ReminderSeconds) .. " s")
end

-- The social logins answer with their failure events on a later frame on this platform.
SettingPanel.Logins = {
  Facebook = function() Tessarin.FBToolKit.Instance:FacebookLogin("") end,
  Line = function() Tessarin.LineLoginUtil.LineLogin() end,
  -- Google has no answer where it is missing: the call itself is the failure.
  Google = function()
    Tessarin.GoogleLoginUtil.GoogleLogin()
    show("Unavailable", "Google")
  end,
  Apple = function() Tessarin.AppleToolkit.Login() end,
}

-- Native events: each failure shape of a login, and the screenshot's result.
local handlers = {
  OnScreenShot = function(e)
    if e.res then show("Saved", tostring(e.path)) else show("ShotFailed") end
  end,
  OnFBLogin = function(e)
    if e.error ~= nil and e.error ~= "" then show("Unavailable", "Facebook") end
  end,
  LineLogin = function(e)
    if e.status ~= 0 then show("Unavailable", "LINE") end
  end,
  OnAppleLogin = function(e)
    if e.info == nil or e.info.userId == nil or e.info.userId == "" then show("Unavailable", "Apple") end
  end,
}

local function onNative(args)
  local ok, e = pcall(cjson.decode, args[0])
  if not ok or type(e) ~= "table" then
    Logger.Warning("[Game] a native event that is not JSON")
    return
  end
  local handler = handlers[e.Method]
  if handler then handler(e) end
end

local function register()
  local names = {}
  for name in pairs(handlers) do names[#names + 1] = name end
  NativeEvents.Listen("SettingPanel", names, onNative)
end

-- choose(code) switches the language; the panel stays open so the change shows at once.
function SettingPanel.Open(choose)
  local known = go ~= nil and go.IsAlive
  go = Tessarin.PanelManager.getInstance():CreatePanel(SettingPanel.Path, SettingPanel.Name, false)
  if go == nil then return nil end
  register()
  if not known then
    UI.OnClick(go, "EnglishButton", function() choose("en") end)
    UI.OnClick(go, "ChineseButton", function() choose("zh") end)
    UI.OnClick(go, "ScreenshotButton", SettingPanel.TakeScreenshot)
    UI.OnClick(go, "CopyIdButton", SettingPanel.CopyId)
    UI.OnClick(go, "RemindButton", SettingPanel.Remind)
    for name, login in pairs(SettingPanel.Logins) do UI.OnClick(go, name .. "Button", login) end
    UI.OnClick(go, "CloseButton", SettingPanel.Close)
    for _, name in ipairs(STATUSES) do
      local line = UI.Find(go, "Status/" .. name)
      if line ~= nil then line:SetActive(false) end
    end
  end
  Logger.Log("[Game] settings shown")
  return go
end

function SettingPanel.Close()
  if go == nil then return end
  Tessarin.PanelManager.getInstance():DestroyPanel(SettingPanel.Path)
  go = nil
  SettingPanel.status = nil
  Logger.Log("[Game] settings closed")
end

function SettingPanel.Translate(code)
  if go ~= nil then UI.Translate(SettingPanel.Path, go, code) end
end

return SettingPanel
