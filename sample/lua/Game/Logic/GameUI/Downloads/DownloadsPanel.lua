-- The downloads panel: the table themes the content server offers as download groups, each with
-- its size, a progress bar, download, pause and resume; a theme that is here shows its table.
-- Everything goes through Tessarin.VersionManager, which queues the groups and reports progress
-- as 0 (waiting), a fraction, 100 (here) or -1 (failed or never asked for).
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local DownloadGroups = require "Game.Logic.GameUI.Downloads.DownloadGroups"

local DownloadsPanel = { Path = "UI/Downloads/DownloadsPanel", Name = "DownloadsPanel", Groups = DownloadGroups }

local VersionManager = Tessarin.VersionManager
local Logger = Tessarin.Logger
local Grid = luanet.import_type("Orvenkit.Engine.UI.Grid")
local ProgressBar = luanet.import_type("Orvenkit.Engine.UI.ProgressBar")
local TextureWidget = luanet.import_type("Orvenkit.Engine.UI.TextureWidget")

local words = {
  en = { download = "Download", retry = "Retry", pause = "Pause", resume = "Resume", waiting = "Waiting",
         failed = "Failed", here = "Downloaded", left = "%s to fetch", unknown = "size unknown",
         failed_line = "%s could not be downloaded; try again" },
  zh = { download = "下载", retry = "重试", pause = "暂停", resume = "继续", waiting = "等待中",
         failed = "失败", here = "已下载", left = "需下载 %s", unknown = "大小未知",
         failed_line = "%s 下载失败，请重试" },
}

local function say(key, ...)
  local t = words[Texts.Language()] or words.en
  return string.format(t[key], ...)
end

local function titleOf(group) return group.title[Texts.Language()] or group.title.en end

function DownloadsPanel.FormatSize(bytes)
  if bytes >= 1024 * 1024 then return string.format("%.1f MB", bytes / (1024 * 1024)) end
  if bytes >= 1024 then return string.format("%.1f KB", bytes / 1024) end
  return string.format("%d B", math.floor(bytes))
end

local go = nil
local watcher = nil
-- Per group: its row, whether it was asked for, paused, its remaining size, whether its
-- failure was told, and the picture shown.
DownloadsPanel.state = {}

local configured = false

-- The groups are the scripts' own: told to the host once, then whatever is already on the
-- device (from an earlier run) counts as downloaded.
function DownloadsPanel.Configure()
  if configured then return end
  configured = true
  for _, group in ipairs(DownloadGroups) do
    VersionManager.AddGroupData(group.name, group.assets, false)
    DownloadsPanel.state[group.name] = { asked = false, paused = false }
  end
  VersionManager.InitDownloadStatus()
end

function DownloadsPanel.Progress(name) return VersionManager.GetDownloadProgress(name) end

function DownloadsPanel.AskSize(group)
  local s = DownloadsPanel.state[group.name]
  VersionManager.GetDownloadSize(group.name, function(bytes) s.size = bytes end)
end

function DownloadsPanel.Download(group)
  local s = DownloadsPanel.state[group.name]
  s.asked, s.paused, s.toldFailure = true, false, false
  if go ~= nil and go.IsAlive then UI.SetText(go, "Status", "") end
  Logger.Log("[Game] download asked: " .. group.name)
  VersionManager.Download(group.name, group.assets, true)
end

function DownloadsPanel.TogglePause(group)
  local s = DownloadsPanel.state[group.name]
  local p = DownloadsPanel.Progress(group.name)
  if not s.asked or p < 0 or p >= 100 then return end
  s.paused = not s.paused
  if s.paused then
    VersionManager.PauseDownload(group.name)
  else
    VersionManager.ResumeDownload(group.name)
  end
  Logger.Log("[Game] download " .. (s.paused and "paused: " or "resumed: ") .. group.name)
end

-- The picture of a group that is here, loaded from the group once.
local function showPreview(group, s)
  if s.picture ~= nil then return end
  local texture = VersionManager.LoadUITexture(group.preview)
  if texture == nil then
    Logger.Error("[Game] " .. group.preview .. " of " .. group.name .. " did not load")
    s.picture = false
    return
  end
  s.picture = texture
  local preview = UI.Find(s.row, "Preview")
  preview:GetComponent(luanet.ctype(TextureWidget)).Texture = texture
  preview:SetActive(true)
  Logger.Log(string.format("[Game] download shown: %s %dx%d", group.name, texture.Width, texture.Height))
end

-- One row as the group stands now.
local function refresh(group)
  local s = DownloadsPanel.state[group.name]
  local row = s.row
  if row == nil or not row.IsAlive then return end
  local p = DownloadsPanel.Progress(group.name)
  local bar = UI.Find(row, "Bar"):GetComponent(luanet.ctype(ProgressBar))
  local percent, size, action = "", nil, say("download")
  if p >= 100 then
    bar.Value = 1
    percent, size = "100%", say("here")
    showPreview(group, s)
  elseif p >= 0 then
    -- A pause asked for before the transfer began takes hold once it has.
    if s.paused then VersionManager.PauseDownload(group.name) end
    bar.Value = p
    percent = p == 0 and say("waiting") or string.format("%d%%", math.floor(p * 100))
  elseif s.asked then
    bar.Value = 0
    percent, action = say("failed"), say("retry")
    if not s.toldFailure then
      s.toldFailure = true
      Logger.Error("[Game] the group " .. group.name .. " could not be downloaded")
      UI.SetText(go, "Status", say("failed_line", titleOf(group)))
      -- What is left to fetch may have changed with the attempt.
      DownloadsPanel.AskSize(group)
    end
  else
    bar.Value = 0
  end
  if size == nil then
    if s.size == nil or s.size < 0 then size = say("unknown") else size = say("left", DownloadsPanel.FormatSize(s.size)) end
  end
  UI.SetText(row, "Name", titleOf(group))
  UI.SetText(row, "Size", size)
  UI.SetText(row, "Percent", percent)
  UI.SetText(row, "DownloadButton/Label", action)
  UI.SetText(row, "PauseButton/Label", s.paused and say("resume") or say("pause"))
  -- A theme that is here needs neither button.
  UI.Find(row, "DownloadButton"):SetActive(p < 100)
  UI.Find(row, "PauseButton"):SetActive(p < 100)
  UI.SetInteractable(row, "DownloadButton", not (p >= 0 and p < 1 and s.asked))
  UI.SetInteractable(row, "PauseButton", s.asked and p >= 0 and p < 1)
end

function DownloadsPanel.Refresh()
  for _, group in ipairs(DownloadGroups) do refresh(group) end
end

function DownloadsPanel.Open()
  if go ~= nil and go.IsAlive then return go end
  DownloadsPanel.Configure()
  go = Tessarin.PanelManager.getInstance():CreatePanel(DownloadsPanel.Path, DownloadsPanel.Name, false)
  if go == nil then return nil end
  local rows, entry = UI.Find(go, "Rows"), UI.Find(go, "Entry")
  if rows == nil or entry == nil then return nil end
  for _, group in ipairs(DownloadGroups) do
    local s = DownloadsPanel.state[group.name]
    local row = Tessarin.UITools.CloneSceneObject(entry, rows, group.name)
    row:SetActive(true)
    s.row, s.picture = row, nil
    UI.OnClick(row, "DownloadButton", function() DownloadsPanel.Download(group) end)
    UI.OnClick(row, "PauseButton", function() DownloadsPanel.TogglePause(group) end)
    DownloadsPanel.AskSize(group)
  end
  rows:GetComponent(luanet.ctype(Grid)):Reposition()
  UI.SetText(go, "Status", "")
  UI.OnClick(go, "CloseButton", DownloadsPanel.Close)
  DownloadsPanel.Refresh()
  watcher = Orvenkit.Routine.Start(function()
    while go ~= nil and go.IsAlive do
      DownloadsPanel.Refresh()
      Orvenkit.Routine.WaitFrames(1)
    end
  end)
  Logger.Log("[Game] downloads shown: " .. #DownloadGroups .. " groups")
  return go
end

function DownloadsPanel.Object() return go end

function DownloadsPanel.Close()
  if go == nil then return end
  if watcher ~= nil then Orvenkit.Routine.Stop(watcher) end
  watcher = nil
  Tessarin.PanelManager.getInstance():DestroyPanel(DownloadsPanel.Path)
  go = nil
  -- The pictures went with the panel; the host lets them go a second later.
  VersionManager.UnloadAll(1)
  for _, s in pairs(DownloadsPanel.state) do s.row, s.picture = nil, nil end
  Logger.Log("[Game] downloads closed")
end

function DownloadsPanel.Translate(code)
  if go ~= nil then UI.Translate(DownloadsPanel.Path, go, code) end
end

return DownloadsPanel
