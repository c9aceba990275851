-- The slot machine's reels, win lines and coin flight, over the host's SlotsController, SlotsReel,
-- LineItem and TargetTrace. It shows results; it never decides one.
local UI = require "Game.Common.UI"

local SlotsController = luanet.import_type("Tessarin.SlotsController")
local SlotsReel = luanet.import_type("Tessarin.SlotsReel")
local LineItem = luanet.import_type("Tessarin.LineItem")
local TargetTrace = luanet.import_type("Tessarin.TargetTrace")
local Color = luanet.import_type("Orvenkit.Engine.Color")
local ResourceManager = Tessarin.ResourceManager
local Logger = Tessarin.Logger

local SlotsBoard = {
  Reels = 5, Rows = 3,
  Symbols = { "A", "B", "C", "D", "E", "F", "G" },
  LinePath = "UI/Slots/WinLine",
  FlightPath = "UI/Slots/CoinFlight",
  LineDepth = 10,
  -- One colour per line of the server's table, by line number (from 0).
  LineColors = { { 1, 1, 1 }, { 1, 0.2, 0.2 }, { 0.55, 0.35, 1 }, { 1, 0.4, 0.7 }, { 0.6, 1, 0.2 } },
}
SlotsBoard.__index = SlotsBoard

local known = {}
for _, s in ipairs(SlotsBoard.Symbols) do known[s] = true end

-- The fillers a reel shows while it spins: every symbol twice, turned by the column.
local function strip(col)
  local t = {}
  for k = 0, #SlotsBoard.Symbols * 2 - 1 do
    t[#t + 1] = SlotsBoard.Symbols[(k * 3 + col) % #SlotsBoard.Symbols + 1]
  end
  return t
end

-- Builds the board in the panel's "ReelWindow/Board"; onRest() runs each time every reel has stopped.
function SlotsBoard.New(panel, onRest)
  local boardGo = UI.Find(panel, "ReelWindow/Board")
  local controller = boardGo and boardGo:GetComponent(luanet.ctype(SlotsController))
  if controller == nil then return nil end
  local self = setmetatable({ panel = panel, controller = controller, reels = {}, lines = {}, spinning = false }, SlotsBoard)
  for i = 0, SlotsBoard.Reels - 1 do
    local reel = UI.Find(boardGo, "Reel" .. i):GetComponent(luanet.ctype(SlotsReel))
    if not reel:InitData(strip(i), i) then return nil end
    self.reels[#self.reels + 1] = reel
  end
  controller:SetReel(self.reels)
  Orvenkit.Callbacks.Add(controller, "spinEndCallBack", function()
    self.spinning = false
    onRest()
  end)
  return self
end

-- What each reel shows now, bottom row first.
function SlotsBoard:Shown()
  local shown = {}
  for c, reel in ipairs(self.reels) do
    local rows = {}
    for r = 0, SlotsBoard.Rows - 1 do rows[#rows + 1] = reel.slotsCells[r].symbolName end
    shown[c] = rows
  end
  return shown
end

function SlotsBoard:Spin()
  self:ClearLines()
  self.spinning = true
  for _, reel in ipairs(self.reels) do self.controller:StartReelSpin(reel) end
end

-- Why these stops cannot be shown (one reel per column, a known symbol per row), or nil.
function SlotsBoard.Misfit(stops)
  if type(stops) ~= "table" or #stops ~= SlotsBoard.Reels then
    return "reels: " .. (type(stops) == "table" and #stops or "none") .. " for " .. SlotsBoard.Reels
  end
  for c, rows in ipairs(stops) do
    if #rows ~= SlotsBoard.Rows then return "reel " .. c .. " has " .. #rows .. " rows" end
    for _, s in ipairs(rows) do
      if not known[s] then return "reel " .. c .. " names the symbol '" .. tostring(s) .. "'" end
    end
  end
  return nil
end

-- Stops the reels left to right on stops[c] (bottom row first), the first after firstDelay seconds.
function SlotsBoard:StopOn(stops, firstDelay, gap)
  Orvenkit.Routine.Start(function()
    Orvenkit.Routine.WaitSeconds(firstDelay)
    for c, reel in ipairs(self.reels) do
      if c > 1 then Orvenkit.Routine.WaitSeconds(gap) end
      if not self.panel.IsAlive then return end
      self.controller:StopReelSpin(reel, stops[c])
    end
  end)
end

-- The world point of row r (from 0, bottom) on reel c (from 1), at rest.
function SlotsBoard:Point(c, r)
  return self.reels[c].slotsCells[r].Transform.Position
end

-- Draws each win's line through the rows it names, a segment from reel to reel.
function SlotsBoard:DrawLines(wins)
  self:ClearLines()
  local holder = UI.Find(self.panel, "Lines")
  if holder == nil then return end
  local scale = holder.Transform.LossyScale.X
  for _, win in ipairs(wins) do
    local rgb = SlotsBoard.LineColors[win.line % #SlotsBoard.LineColors + 1]
    local color = Color(rgb[1], rgb[2], rgb[3], 1)
    for c = 1, #win.rows - 1 do
      local from, to = self:Point(c, win.rows[c]), self:Point(c + 1, win.rows[c + 1])
      local go = ResourceManager.LoadAndInstanceInBundle(SlotsBoard.LinePath, "Line" .. win.line .. "_" .. c, holder.Transform)
      if go == nil then return end
      go.Transform.Position = from
      local item = go:GetComponent(luanet.ctype(LineItem))
      item:DrawLine(from, to, color, scale, SlotsBoard.LineDepth)
      item:BeginTweenAlpha()
      self.lines[#self.lines + 1] = go
    end
    Logger.Log(string.format("[Game] slots line %d: %d x %s pays %d", win.line, win.count, win.symbol, win.win))
  end
end

function SlotsBoard:ClearLines()
  for _, go in ipairs(self.lines) do
    if go.IsAlive then go:Destroy() end
  end
  self.lines = {}
end

function SlotsBoard:LineCount() return #self.lines end

-- Flies a coin from the object at fromPath to the one at toPath; onLanded() once it is there.
function SlotsBoard:FlyCoin(fromPath, toPath, onLanded)
  local from, to = UI.Find(self.panel, fromPath), UI.Find(self.panel, toPath)
  local flight = ResourceManager.LoadAndInstanceInBundle(SlotsBoard.FlightPath, "CoinFlight", self.panel.Transform)
  local tracer = flight and UI.Find(flight, "Tracer")
  local trace = tracer and tracer:GetComponent(luanet.ctype(TargetTrace))
  if trace == nil or from == nil or to == nil then
    if flight ~= nil then flight:Destroy() end
    onLanded()
    return
  end
  Orvenkit.Callbacks.Add(trace, "onFinish", function(code)
    if code ~= 0 then return end
    if flight.IsAlive then flight:Destroy() end
    onLanded()
  end)
  trace:Trace(from.Transform, to.Transform, true)
  Logger.Log("[Game] slots coin flight")
end

return SlotsBoard
