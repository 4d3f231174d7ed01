-- Small builders for the demo's panels: rectangles placed by their centre relative to the parent's centre.
local Widgets = {}

local UI_LAYER = 5
local Vector2, Color = Engine.Vector2, Engine.Color

function Widgets.node(name, parent, x, y, width, height)
  local go = Engine.GameObject.New(name)
  go.layer = UI_LAYER
  local rect = go:AddComponent(Engine.RectTransform)
  rect:SetParent(parent, false)
  rect.anchoredPosition = Vector2.New(x or 0, y or 0)
  rect.sizeDelta = Vector2.New(width or 100, height or 100)
  return go, rect
end

function Widgets.stretch(rect)
  rect.anchorMin = Vector2.New(0, 0)
  rect.anchorMax = Vector2.New(1, 1)
  rect.sizeDelta = Vector2.New(0, 0)
  rect.anchoredPosition = Vector2.New(0, 0)
end

function Widgets.image(parent, name, x, y, width, height, color)
  local go = Widgets.node(name, parent, x, y, width, height)
  local image = go:AddComponent(Engine.Image)
  image.color = color or Color.New(1, 1, 1, 1)
  return image
end

function Widgets.label(parent, name, text, size, x, y, width, height, color, alignment)
  local go = Widgets.node(name, parent, x, y, width, height)
  local label = go:AddComponent(Engine.Text)
  label.text = text
  label.fontSize = size
  label.alignment = alignment or Engine.TextAnchor.MiddleCenter
  label.color = color or Color.New(1, 1, 1, 1)
  label.raycastTarget = false
  return label
end

-- A coloured button with a caption; a press grows it a little, a click calls onClick.
function Widgets.button(parent, name, caption, x, y, width, height, color, onClick)
  local image = Widgets.image(parent, name, x, y, width, height, color)
  Widgets.label(image.transform, "Caption", caption, 26, 0, 0, width, height)
  Velstra.LuaButtonListener.Get(image.gameObject).onClick = function() onClick() end
  return image
end

-- Gives an image the sprite `name` of the bundle `bundle` once it has loaded.
function Widgets.sprite(image, bundle, name)
  Velstra.LuaHelper.GetResManager():LoadSprite(bundle, name, function(sprites)
    if not Velstra.UIHelp.CheckNil(image) and sprites[1] ~= nil then image.sprite = sprites[1] end
  end)
end

return Widgets
