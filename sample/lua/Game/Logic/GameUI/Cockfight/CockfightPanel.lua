-- The cockfight table: starts a fight from battle data and shows who won. The sample's game
-- server sends no battle data yet, so the table plays a built-in fight.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"

local CockfightPanel = { Path = "UI/Cockfight/CockfightPanel", Name = "CockfightPanel", Seed = 7 }

local CockfightArena = luanet.import_type("Tessarin.CockfightArena")

local go = nil

local words = {
  en = { fighting = "Fighting...", winner = "Fighter %d wins" },
  zh = { fighting = "战斗中...", winner = "%d 号斗鸡获胜" },
}

local function say(key, ...)
  local t = words[Texts.Language()] or words.en
  return string.format(t[key], ...)
end

-- Who struck for how much (fighter 1 or 2), and how long the fight lasts in seconds.
function CockfightPanel.BuiltInBattle()
  local blows = { { 1, 400 }, { 2, 300 }, { 1, 600 } }
  local list = {}
  for i, b in ipairs(blows) do list[i] = { attackId = b[1], attackPlace = 0, damage = b[2] } end
  return { win = 1, battleTime = 12, battleResult = list }
end

local function arena()
  local zc = Tessarin.ZaDareControl.Instance
  if zc == nil then zc = CockfightArena.Create(go.Engine, nil, nil) end
  return zc
end

function CockfightPanel.OnEnd(zc)
  CockfightPanel.result = zc.BattleResult
  if go ~= nil and go.IsAlive then UI.SetText(go, "Result", say("winner", zc.BattleResult)) end
  Tessarin.Logger.Log("[Game] cockfight over: fighter " .. zc.BattleResult .. " wins")
end

function CockfightPanel.Open(battle)
  if go ~= nil and go.IsAlive then return go end
  go = Tessarin.PanelManager.getInstance():CreatePanel(CockfightPanel.Path, CockfightPanel.Name, false)
  if go == nil then return nil end
  UI.OnClick(go, "CloseButton", CockfightPanel.Close)
  CockfightPanel.result = nil
  local zc = arena()
  zc.OnBattbleEnd = function() CockfightPanel.OnEnd(zc) end
  zc:ResetGame(1, 2, CockfightPanel.Seed)
  zc:InitCockData(0, 1000, 1, 3, 2)
  zc:InitCockData(1, 1000, 1, 3, 2)
  zc:PlayBattleEnterAnim()
  zc:Show(true)
  local length = zc:InitAttackList(battle or CockfightPanel.BuiltInBattle())
  zc:StartBattle(0, 1)
  UI.SetText(go, "Result", say("fighting"))
  Tessarin.Logger.Log(string.format("[Game] cockfight started: %.1f s planned", length))
  return go
end

function CockfightPanel.Object() return go end

function CockfightPanel.Close()
  if go == nil then return end
  local zc = Tessarin.ZaDareControl.Instance
  if zc ~= nil then zc:Exit() end
  Tessarin.PanelManager.getInstance():DestroyPanel(CockfightPanel.Path)
  go = nil
  Tessarin.Logger.Log("[Game] cockfight closed")
end

function CockfightPanel.Translate(code)
  if go ~= nil then UI.Translate(CockfightPanel.Path, go, code) end
end

return CockfightPanel
