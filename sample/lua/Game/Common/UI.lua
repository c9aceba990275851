-- Small helpers over the widget toolkit, reached through the binding by type name.
local UI = {}

local Label = luanet.import_type("Orvenkit.Engine.UI.Label")
local Button = luanet.import_type("Orvenkit.Engine.UI.Button")
local Atlas = luanet.import_type("Orvenkit.Engine.UI.Atlas")
local UIAssets = luanet.import_type("Orvenkit.Engine.UI.UIAssets")
local ResourceManager = Tessarin.ResourceManager

UI.AtlasName = "CommonAtlas"
UI.AtlasBundle = "common"
UI.AtlasPath = "UI/Common/CommonAtlas"

-- Opens the base bundle and registers its atlas under the name the templates use.
function UI.LoadCommonAtlas()
  if UIAssets.FindAtlas(UI.AtlasName) ~= nil then return true end
  if not ResourceManager.LoadBase(UI.AtlasBundle) then
    Tessarin.Logger.Error("[Game] the base bundle '" .. UI.AtlasBundle .. "' did not open")
    return false
  end
  local asset = ResourceManager.LoadAsync(UI.AtlasPath)
  if asset == nil then return false end
  local atlas = Atlas.FromJson(asset.Json, asset.Texture, UI.AtlasName)
  if atlas == nil then
    Tessarin.Logger.Error("[Game] the atlas " .. UI.AtlasPath .. " does not read")
    return false
  end
  UIAssets.Register(atlas)
  return true
end

function UI.Find(go, path)
  local t = go.Transform:Find(path)
  if t == nil then
    Tessarin.Logger.Error("[Game] " .. go.Name .. " has no child " .. path)
    return nil
  end
  return t.SceneObject
end

local function component(go, path, type)
  local child = UI.Find(go, path)
  return child and child:GetComponent(luanet.ctype(type))
end

function UI.SetText(go, path, text)
  local label = component(go, path, Label)
  if label ~= nil then label.Text = text end
end

function UI.GetText(go, path)
  local label = component(go, path, Label)
  return label and label.Text or ""
end

-- Adds f to the button's own click list; gives the entry, which removes it again.
function UI.OnClick(go, path, f)
  local button = component(go, path, Button)
  if button == nil then return nil end
  return button.Clicked:Add(f)
end

function UI.SetInteractable(go, path, on)
  local button = component(go, path, Button)
  if button ~= nil then button.IsInteractable = on end
end

-- Translates a panel's fixed labels into the current language, in place.
function UI.Translate(path, go, code)
  if go ~= nil and go.IsAlive then Tessarin.MultiLanguageUtil.ChangeSceneObjectLanuage(path, go, code) end
end

return UI
