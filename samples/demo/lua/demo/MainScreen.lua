-- The demo's first main screen, drawn with the engine's UI types under the "UI" layer.
local MainScreen = {}

local UI_LAYER = 5

local function node(name, parent)
  local go = Engine.GameObject.New(name)
  go.layer = UI_LAYER
  local rect = go:AddComponent(Engine.RectTransform)
  rect:SetParent(parent, false)
  return go, rect
end

local function place(rect, x, y, width, height)
  rect.anchoredPosition = Engine.Vector2.New(x, y)
  rect.sizeDelta = Engine.Vector2.New(width, height)
end

local function stretch(rect)
  rect.anchorMin = Engine.Vector2.New(0, 0)
  rect.anchorMax = Engine.Vector2.New(1, 1)
  rect.sizeDelta = Engine.Vector2.New(0, 0)
end

local function label(parent, name, text, size, x, y, width, height)
  local go, rect = node(name, parent)
  place(rect, x, y, width, height)
  local t = go:AddComponent(Engine.Text)
  t.text = text
  t.fontSize = size
  t.alignment = Engine.TextAnchor.MiddleCenter
  t.color = Engine.Color.New(1, 1, 1, 1)
  t.raycastTarget = false
  return t
end

-- style: { version = "1.x", background = Color, accent = Color }. Returns the screen and its cards by label.
function MainScreen.Show(style)
  local layer = Engine.GameObject.Find("layer/UI")
  local root, rootRect = node("MainScreen", layer.transform)
  stretch(rootRect)
  local background = root:AddComponent(Engine.Image)
  background.color = style.background
  background.raycastTarget = false

  local banner, bannerRect = node("Banner", rootRect)
  place(bannerRect, 0, 230, 1000, 120)
  banner:AddComponent(Engine.Image).color = style.accent
  label(bannerRect, "Title", "Velstra demo " .. style.version, 56, 0, 0, 1000, 120)

  local cards = {}
  for i, caption in ipairs({ "Play", "Maps", "Settings" }) do
    local card, cardRect = node("Card" .. i, rootRect)
    place(cardRect, (i - 2) * 320, -60, 280, 300)
    card:AddComponent(Engine.Image).color = Engine.Color.New(1, 1, 1, 0.12)
    label(cardRect, "Label", caption, 34, 0, 0, 280, 80)
    cards[caption] = card
  end
  return root, cards
end

return MainScreen
