-- The first screen, made in code under the "UI" layer: a background, a label and a button that opens the
-- panel made from the prefab asset/hello/HelloPanel.prefab. Saved while the game runs, this module is reloaded
-- and OnReload puts the new screen in place of the old one.
require("game.HelloPanel")

local FirstScreen = {}

local UI_LAYER = 5
local BACKGROUND = Engine.Color.New(0.10, 0.20, 0.45, 1)
local GREETING = "Hello from {{name}}"

local function node(name, parent, x, y, width, height)
  local go = Engine.GameObject.New(name)
  go.layer = UI_LAYER
  local rect = go:AddComponent(Engine.RectTransform)
  rect:SetParent(parent, false)
  rect.anchoredPosition = Engine.Vector2.New(x, y)
  rect.sizeDelta = Engine.Vector2.New(width, height)
  return go, rect
end

local function label(parent, name, text, size, x, y, width, height)
  local go = node(name, parent, x, y, width, height)
  local t = go:AddComponent(Engine.Text)
  t.text = text
  t.fontSize = size
  t.alignment = Engine.TextAnchor.MiddleCenter
  t.color = Engine.Color.New(1, 1, 1, 1)
  t.raycastTarget = false
  return t
end

function FirstScreen.Show()
  local layer = Engine.GameObject.Find("layer/UI")
  local root, rect = node("FirstScreen", layer.transform, 0, 0, 0, 0)
  rect.anchorMin = Engine.Vector2.New(0, 0)
  rect.anchorMax = Engine.Vector2.New(1, 1)
  local background = root:AddComponent(Engine.Image)
  background.color = BACKGROUND
  background.raycastTarget = false

  label(rect, "Greeting", GREETING, 56, 0, 120, 1000, 100)

  local button = node("OpenPanel", rect, 0, -80, 320, 72)
  button:AddComponent(Engine.Image).color = Engine.Color.New(0.95, 0.65, 0.20, 1)
  label(button.transform, "Caption", "Open the panel", 28, 0, 0, 320, 72)
  Velstra.LuaButtonListener.Get(button).onClick = function()
    Velstra.LuaHelper.GetPanelManager():CreatePanel("Hello", nil)
  end

  FirstScreen.root = root
  -- The shell leaves the update screen up for a while over the first frames; this screen is ready now.
  local updateScreen = Engine.GameObject.Find("updateview")
  if updateScreen ~= nil then Engine.Object.Destroy(updateScreen) end
end

-- Called after a reload with the module it replaces: the old screen goes, the new one is made.
function FirstScreen.OnReload(old)
  if old == nil or old.root == nil or Velstra.UIHelp.CheckNil(old.root) then return end
  Engine.Object.Destroy(old.root)
  FirstScreen.Show()
end

return FirstScreen
