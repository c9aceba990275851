-- The cockfight table: a bet on fighter 1 or 2 goes to the game server, which decides the whole
-- fight and settles the coins; the table plays the fight it sends and then shows the server's
-- winner and balance. Nothing here decides who wins: the server's blows do.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local GameNet = require "Game.Net.GameNet"

local CockfightPanel = { Path = "UI/Cockfight/CockfightPanel", Name = "CockfightPanel", Bet = 100 }

local CockfightArena = luanet.import_type("Tessarin.CockfightArena")
local Logger = Tessarin.Logger

local go = nil
local handlers = {}
-- The server's reply to the bet being played, until its fight ends.
local fight = nil
local asked = false

local words = {
  en = {
    pick = "Bet %d on a fighter", waiting = "Betting %d on fighter %d...", fighting = "Fighting...",
    winner = "Fighter %d wins! Coins: %d", time = "Time! Both stand. Coins: %d",
    refused = "Bet refused (%s). Coins: %d", range = "Bets are %d to %d, at most your coins. Coins: %d",
    offline = "Not connected to the game server",
    broken = "The fight could not be read",
  },
  zh = {
    pick = "押 %d 金币选一只斗鸡", waiting = "押 %d 金币给 %d 号斗鸡...", fighting = "战斗中...",
    winner = "%d 号斗鸡获胜！金币：%d", time = "时间到！双方未倒。金币：%d",
    refused = "下注被拒（%s）。金币：%d", range = "下注 %d 到 %d 金币，且不超过持有金币。金币：%d",
    offline = "未连接游戏服务器",
    broken = "无法读取这场战斗",
  },
}

local function say(key, ...)
  local t = words[Texts.Language()] or words.en
  return string.format(t[key], ...)
end

local function show(text)
  if go ~= nil and go.IsAlive then UI.SetText(go, "Result", text) end
end

local function allowBets(on)
  if go == nil or not go.IsAlive then return end
  UI.SetInteractable(go, "BetOneButton", on)
  UI.SetInteractable(go, "BetTwoButton", on)
end

local function arena()
  local zc = Tessarin.ZaDareControl.Instance
  if zc == nil then zc = CockfightArena.Create(go.Engine, nil, nil) end
  return zc
end

-- What is wrong with the server's fight, or nil when it can be played.
function CockfightPanel.Problem(reply)
  local fighters = reply.fighters
  if type(fighters) ~= "table" or #fighters ~= 2 then return "it needs two fighters" end
  for i = 1, 2 do
    local f = fighters[i]
    if math.type(f.model) ~= "integer" or f.model < 1 or math.type(f.hp) ~= "integer" or f.hp < 1 then
      return "fighter " .. i .. " has no model or no health"
    end
  end
  if fighters[1].model == fighters[2].model then return "both fighters are the same model" end
  if reply.win ~= 1 and reply.win ~= 2 and reply.win ~= 3 then return "the result " .. tostring(reply.win) .. " is none of 1, 2, 3" end
  if type(reply.battle_result) ~= "table" then return "it has no blows" end
  return nil
end

-- The battle data the match controller reads, from the server's reply.
function CockfightPanel.Battle(reply)
  local list = {}
  for i, b in ipairs(reply.battle_result) do
    list[i] = { attackId = b.attack_id, attackPlace = b.attack_place, damage = b.damage }
  end
  return { win = reply.win, battleTime = reply.battle_time, battleResult = list }
end

-- Who the played fight left standing: 1 or 2 when the other fell, 3 when both stand.
local function played(zc)
  local one, two = zc.cocks[0].HP, zc.cocks[1].HP
  if two <= 0 and one > 0 then return 1 end
  if one <= 0 and two > 0 then return 2 end
  if one > 0 and two > 0 then return 3 end
  return 0
end

function CockfightPanel.OnEnd(zc)
  local reply = fight
  fight = nil
  if reply == nil then return end
  local seen = played(zc)
  if seen ~= reply.win then
    Logger.Error(string.format("[Game] the fight played to %d but the server says %d", seen, reply.win))
  end
  CockfightPanel.result = reply.win
  if reply.win == 3 then show(say("time", reply.coins)) else show(say("winner", reply.win, reply.coins)) end
  if handlers.coins then handlers.coins(reply.coins) end
  allowBets(true)
  Logger.Log(string.format("[Game] cockfight over: fighter %d wins (played %d), coins %d", reply.win, seen, reply.coins))
end

function CockfightPanel.Play(reply)
  local zc = arena()
  fight = reply
  zc.OnBattbleEnd = function() CockfightPanel.OnEnd(zc) end
  local a, b = reply.fighters[1], reply.fighters[2]
  zc:ResetGame(a.model, b.model, reply.seed)
  zc:InitCockData(0, a.hp, 1, 3, 2)
  zc:InitCockData(1, b.hp, 1, 3, 2)
  zc:PlayBattleEnterAnim()
  zc:Show(true)
  local length = zc:InitAttackList(CockfightPanel.Battle(reply))
  zc:StartBattle(0, 1)
  show(say("fighting"))
  Logger.Log(string.format("[Game] cockfight started: fighters %d and %d, %d blows, %.1f s planned",
    a.model, b.model, #reply.battle_result, length))
end

-- The server's answer to a bet; replies nobody waits for are ignored.
function CockfightPanel.OnReply(command, reply, errorCode)
  if command == GameNet.BadReply then
    -- Told as (BadReply, command, why): a bet's answer that does not decode.
    command, reply = reply, nil
  end
  if command == GameNet.Disconnected and asked then
    -- The bet may have been settled or not; the balance comes with the next login.
    asked = false
    show(say("offline"))
    allowBets(true)
    return
  end
  if command ~= GameNet.COCKFIGHT or not asked then return end
  asked = false
  if reply == nil then
    show(say("broken"))
    allowBets(true)
    return
  end
  if reply.error ~= "ERROR_CODE_NONE" then
    Logger.Warning("[Game] cockfight bet refused: " .. tostring(reply.error))
    if reply.error == "ERROR_CODE_BAD_REQUEST" then
      show(say("range", reply.min_bet, reply.max_bet, reply.coins))
    elseif reply.error == "ERROR_CODE_NOT_LOGGED_IN" then
      show(say("offline"))
    else
      show(say("refused", tostring(reply.error), reply.coins))
    end
    allowBets(true)
    return
  end
  local problem = CockfightPanel.Problem(reply)
  if problem ~= nil then
    Logger.Error("[Game] the server's fight cannot be played: " .. problem)
    show(say("broken"))
    allowBets(true)
    return
  end
  if go == nil or not go.IsAlive then return end
  CockfightPanel.Play(reply)
end

GameNet.Listen(CockfightPanel.OnReply)

-- A bet of CockfightPanel.Bet coins on fighter side (1 or 2).
function CockfightPanel.PlaceBet(side)
  if fight ~= nil or asked then return end
  if not GameNet.loggedIn then
    show(say("offline"))
    return
  end
  asked = true
  CockfightPanel.result = nil
  allowBets(false)
  show(say("waiting", CockfightPanel.Bet, side))
  Logger.Log(string.format("[Game] cockfight bet %d on fighter %d", CockfightPanel.Bet, side))
  GameNet.Send(GameNet.COCKFIGHT, ".orvenkit.sample.CockfightRequest", { bet = CockfightPanel.Bet, side = side })
end

-- h.coins(n) is told the balance once a fight has ended; h.lobby(on) hides the lobby while the table is open.
function CockfightPanel.Open(h)
  handlers = h or {}
  if go ~= nil and go.IsAlive then return go end
  go = Tessarin.PanelManager.getInstance():CreatePanel(CockfightPanel.Path, CockfightPanel.Name, false)
  if go == nil then return nil end
  if handlers.lobby then handlers.lobby(false) end
  UI.OnClick(go, "CloseButton", CockfightPanel.Close)
  UI.OnClick(go, "BetOneButton", function() CockfightPanel.PlaceBet(1) end)
  UI.OnClick(go, "BetTwoButton", function() CockfightPanel.PlaceBet(2) end)
  CockfightPanel.result = nil
  show(say("pick", CockfightPanel.Bet))
  return go
end

function CockfightPanel.Object() return go end

function CockfightPanel.Close()
  if go == nil then return end
  local zc = Tessarin.ZaDareControl.Instance
  if zc ~= nil then zc:Exit() end
  -- A fight still playing is settled on the server already; the lobby hears the balance now.
  if fight ~= nil and handlers.coins then handlers.coins(fight.coins) end
  fight = nil
  Tessarin.PanelManager.getInstance():DestroyPanel(CockfightPanel.Path)
  go = nil
  if handlers.lobby then handlers.lobby(true) end
  Logger.Log("[Game] cockfight closed")
end

function CockfightPanel.Translate(code)
  if go ~= nil then UI.Translate(CockfightPanel.Path, go, code) end
end

return CockfightPanel
