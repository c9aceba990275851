-- The friends panel: the whole friend list in one culled grid. Each friend is an object of its
-- own; the grid switches off the rows outside the window and never reuses them.
local UI = require "Game.Common.UI"

local FriendsPanel = { Path = "UI/Friends/FriendsPanel", Name = "FriendsPanel", Count = 10000 }

local UIGridForLargeList = luanet.import_type("Tessarin.UIGridForLargeList")

local go = nil

-- The sample has no friends service: the names are made up, one per row.
function FriendsPanel.FriendName(i)
  return string.format("Friend %05d", i)
end

local function fill(grid, entry, count)
  for i = 1, count do
    local row = Tessarin.UITools.CloneSceneObject(entry, grid, "Friend" .. i)
    UI.SetText(row, "Name", FriendsPanel.FriendName(i))
  end
end

function FriendsPanel.Open()
  if go ~= nil and go.IsAlive then return go end
  go = Tessarin.PanelManager.getInstance():CreatePanel(FriendsPanel.Path, FriendsPanel.Name, false)
  if go == nil then return nil end
  local gridObject = UI.Find(go, "List/Grid")
  local entry = UI.Find(go, "Entry")
  if gridObject == nil or entry == nil then return nil end
  fill(gridObject, entry, FriendsPanel.Count)
  -- Lay out and cull now, before the first frame draws every row; the entrance follows.
  local grid = gridObject:GetComponent(luanet.ctype(UIGridForLargeList))
  grid:Init()
  grid:Reposition()
  UI.SetText(go, "Count", tostring(FriendsPanel.Count))
  UI.OnClick(go, "CloseButton", FriendsPanel.Close)
  Tessarin.Logger.Log("[Game] friends shown: " .. FriendsPanel.Count)
  return go
end

function FriendsPanel.Object() return go end

function FriendsPanel.Close()
  if go == nil then return end
  Tessarin.PanelManager.getInstance():DestroyPanel(FriendsPanel.Path)
  go = nil
  Tessarin.Logger.Log("[Game] friends closed")
end

function FriendsPanel.Translate(code)
  if go ~= nil then UI.Translate(FriendsPanel.Path, go, code) end
end

return FriendsPanel
