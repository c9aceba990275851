-- The slot machine screen: a bet selector and a Spin button. The game server decides every spin:
-- the reels start at once and stop on the server's stops, the paying lines are drawn, a coin flies
-- to the balance, and the balance is the one the server sent.
local UI = require "Game.Common.UI"
local Texts = require "Game.Logic.Data.Texts"
local GameNet = require "Game.Net.GameNet"
local SlotsBoard = require "Game.Logic.GameUI.Slots.SlotsBoard"

local Atlas = luanet.import_type("Orvenkit.Engine.UI.Atlas")
local UIAssets = luanet.import_type("Orvenkit.Engine.UI.UIAssets")
local Logger = Tessarin.Logger

local SlotsPanel = {
  SPIN = 2030,
  Path = "UI/Slots/SlotsPanel", Name = "SlotsPanel",
  AtlasPath = "UI/Slots/SlotsArt", AtlasName = "SlotsArt",
  Bets = { 10, 20, 50, 100, 200, 500, 1000 },
  -- Seconds from the reply to the first reel's stop, and between two reels.
  FirstStop = 0.5, StopGap = 0.25,
  -- A spin without an answer after this long is given up: the reels come back to rest.
  ReplySeconds = 10,
}

local go, board = nil, nil
local state = {}

local words = {
  en = { win = "Win %d", refused = "Spin refused (%s)", broke = "Not enough coins for this bet",
         offline = "Not connected", bad = "The server's answer was broken; try again", lost = "No win this time",
         silent = "The server did not answer; try again" },
  zh = { win = "赢得 %d", refused = "旋转被拒绝（%s）", broke = "金币不足以下这个注",
         offline = "未连接", bad = "服务器的回答有误，请再试一次", lost = "这次没有赢",
         silent = "服务器没有回应，请再试一次" },
}

local function say(key, ...)
  local t = words[Texts.Language()] or words.en
  return string.format(t[key], ...)
end

local function loadAtlas()
  if UIAssets.FindAtlas(SlotsPanel.AtlasName) ~= nil then return true end
  local asset = Tessarin.ResourceManager.LoadAsync(SlotsPanel.AtlasPath)
  local atlas = asset and Atlas.FromJson(asset.Json, asset.Texture, SlotsPanel.AtlasName)
  if atlas == nil then
    Logger.Error("[Game] the slots atlas " .. SlotsPanel.AtlasPath .. " does not read")
    return false
  end
  UIAssets.Register(atlas)
  return true
end

local function alive() return go ~= nil and go.IsAlive end

local function showBalance(coins)
  state.coins = coins
  if alive() then UI.SetText(go, "Balance", tostring(coins)) end
  if state.onCoins then state.onCoins(coins) end
end

local function showBet()
  if alive() then UI.SetText(go, "Bet", tostring(SlotsPanel.Bets[state.bet])) end
end

local function setWin(text)
  state.winText = text
  if alive() then UI.SetText(go, "Win", text) end
end

local function busy(on)
  state.busy = on
  if alive() then UI.SetInteractable(go, "SpinButton", not on) end
end

function SlotsPanel.Bet() return SlotsPanel.Bets[state.bet] end

function SlotsPanel.StepBet(by)
  if state.busy then return end
  state.bet = math.max(1, math.min(#SlotsPanel.Bets, state.bet + by))
  showBet()
end

-- The reels start now; where they stop is the server's answer.
function SlotsPanel.Spin()
  if not alive() or state.busy or board == nil then return false end
  if not GameNet.loggedIn then
    setWin(say("offline"))
    return false
  end
  busy(true)
  state.reply = nil
  state.before = board:Shown()
  setWin("")
  board:Spin()
  GameNet.Send(SlotsPanel.SPIN, ".orvenkit.sample.SlotsSpinRequest", { bet = SlotsPanel.Bet() })
  Logger.Log("[Game] slots spin, bet " .. SlotsPanel.Bet())
  local spin = {}
  state.waiting = spin
  Orvenkit.Routine.Start(function()
    Orvenkit.Routine.WaitSeconds(SlotsPanel.ReplySeconds)
    if state.waiting == spin and alive() then
      Logger.Warning("[Game] slots: no answer to the spin after " .. SlotsPanel.ReplySeconds .. " s")
      state.waiting = nil
      setWin(say("silent"))
      board:StopOn(state.before, 0, 0)
    end
  end)
  return true
end

-- No result to show: the reels come back to rest on what they showed before the spin.
local function putBack(text)
  state.waiting = nil
  setWin(text)
  if board.spinning then board:StopOn(state.before, 0, 0) else busy(false) end
end

local function onSpinReply(reply)
  if reply.error ~= "ERROR_CODE_NONE" then
    Logger.Warning("[Game] slots spin refused: " .. reply.error)
    if reply.error ~= "ERROR_CODE_NOT_LOGGED_IN" then showBalance(reply.coins) end
    putBack(reply.error == "ERROR_CODE_NOT_ENOUGH_COINS" and say("broke") or say("refused", reply.error))
    return
  end
  local stops = {}
  for c, reel in ipairs(reply.reels) do stops[c] = reel.symbols end
  local misfit = SlotsBoard.Misfit(stops)
  if misfit ~= nil then
    Logger.Error("[Game] slots: a spin reply that does not fit the machine (" .. misfit .. ")")
    putBack(say("bad"))
    return
  end
  state.waiting = nil
  state.reply = reply
  -- The bet is gone now; the win arrives with the coin (or at once, should the screen close first).
  state.owed = reply.coins
  showBalance(reply.coins - reply.total_win)
  board:StopOn(stops, SlotsPanel.FirstStop, SlotsPanel.StopGap)
end

-- Every reel is at rest.
local function onRest()
  local reply = state.reply
  state.reply = nil
  if reply == nil then
    busy(false)
    return
  end
  local shown = {}
  for c, rows in ipairs(board:Shown()) do shown[c] = table.concat(rows) end
  Logger.Log("[Game] slots at rest: " .. table.concat(shown, " ") .. ", won " .. reply.total_win .. ", balance " .. reply.coins)
  if reply.total_win <= 0 then
    state.owed = nil
    setWin(say("lost"))
    busy(false)
    return
  end
  board:DrawLines(reply.wins)
  setWin(say("win", reply.total_win))
  board:FlyCoin("Win", "CoinIcon", function()
    state.owed = nil
    showBalance(reply.coins)
    Logger.Log("[Game] slots balance " .. reply.coins)
    busy(false)
  end)
end

GameNet.AddReply(SlotsPanel.SPIN, ".orvenkit.sample.SlotsSpinReply")
GameNet.Listen(function(command, reply, code)
  if not alive() or not state.waiting then return end
  if command == SlotsPanel.SPIN then
    onSpinReply(reply)
  elseif command == GameNet.BadReply and reply == SlotsPanel.SPIN then
    putBack(say("bad"))
  elseif command == GameNet.Disconnected then
    putBack(say("offline"))
  end
end)

-- Opens the screen with the balance the lobby knows; onCoins(coins) hears every balance the server sends.
function SlotsPanel.Open(coins, onCoins)
  if alive() then return go end
  if not loadAtlas() then return nil end
  go = Tessarin.PanelManager.getInstance():CreatePanel(SlotsPanel.Path, SlotsPanel.Name, false)
  if go == nil then return nil end
  state = { bet = 1, onCoins = onCoins, busy = false }
  board = SlotsBoard.New(go, onRest)
  if board == nil then
    Logger.Error("[Game] the slots board did not build")
    SlotsPanel.Close()
    return nil
  end
  UI.OnClick(go, "CloseButton", SlotsPanel.Close)
  UI.OnClick(go, "BetDown", function() SlotsPanel.StepBet(-1) end)
  UI.OnClick(go, "BetUp", function() SlotsPanel.StepBet(1) end)
  UI.OnClick(go, "SpinButton", SlotsPanel.Spin)
  showBet()
  state.coins = coins
  if alive() then UI.SetText(go, "Balance", coins and tostring(coins) or "-") end
  Logger.Log("[Game] slots shown")
  return go
end

function SlotsPanel.Object() return go end
function SlotsPanel.Board() return board end
function SlotsPanel.State() return state end

function SlotsPanel.Close()
  if go == nil then return end
  if state.owed and state.onCoins then state.onCoins(state.owed) end
  state.owed, state.waiting = nil, nil
  Tessarin.PanelManager.getInstance():DestroyPanel(SlotsPanel.Path)
  go, board = nil, nil
  Logger.Log("[Game] slots closed")
end

function SlotsPanel.Translate(code)
  if alive() then UI.Translate(SlotsPanel.Path, go, code) end
end

return SlotsPanel
