-- The town "Travel to town" leads to: a lantern-lit street at dusk over the town scene, and a way back.
local W = require("demo.ui.Widgets")
local Color = Engine.Color

local Town = { onBack = nil }

local HOUSES = {
  { x = -430, width = 220, height = 200, wall = Color.New(0.62, 0.42, 0.3, 1), roof = Color.New(0.45, 0.16, 0.14, 1) },
  { x = -170, width = 200, height = 260, wall = Color.New(0.76, 0.66, 0.5, 1), roof = Color.New(0.25, 0.3, 0.45, 1) },
  { x = 90, width = 240, height = 180, wall = Color.New(0.55, 0.5, 0.56, 1), roof = Color.New(0.5, 0.22, 0.12, 1) },
  { x = 380, width = 210, height = 230, wall = Color.New(0.7, 0.5, 0.36, 1), roof = Color.New(0.2, 0.36, 0.3, 1) },
}
local GROUND = -200 -- the street's top edge, from the screen's centre

local function house(root, h)
  local bottom = GROUND + h.height / 2
  local wall = W.image(root, "House", h.x, bottom, h.width, h.height, h.wall).transform
  W.image(root, "Roof", h.x, GROUND + h.height + 24, h.width + 30, 48, h.roof)
  local lit = Color.New(1, 0.85, 0.4, 1)
  for i = -1, 1, 2 do W.image(wall, "Window", i * h.width / 4, h.height / 5, 36, 40, lit) end
  W.image(wall, "Door", 0, -h.height / 2 + 35, 44, 70, Color.New(0.3, 0.18, 0.1, 1))
end

-- Shows the town over the main screen; Town.onBack runs when the player leaves it.
function Town.Show()
  local layer = Engine.GameObject.Find("layer/UI")
  local root = W.node("Town", layer.transform, 0, 0, 1280, 720)
  Town.root = root
  W.image(root.transform, "Sky", 0, 110, 1280, 500, Color.New(0.16, 0.14, 0.32, 1))
  W.image(root.transform, "Dusk", 0, -110, 1280, 180, Color.New(0.55, 0.3, 0.35, 1))
  W.image(root.transform, "Street", 0, -285, 1280, 170, Color.New(0.3, 0.28, 0.26, 1))
  for _, h in ipairs(HOUSES) do house(root.transform, h) end
  for i = 0, 7 do
    local x = -560 + i * 160
    W.image(root.transform, "String", x + 80, 190, 160, 3, Color.New(0.1, 0.08, 0.1, 1))
    W.image(root.transform, "Lantern", x, 170, 26, 34, Color.New(1, 0.55 + (i % 2) * 0.2, 0.15, 1))
  end
  W.label(root.transform, "Title", "Lantern Town", 48, 0, 300, 700, 70, Color.New(0.98, 0.86, 0.55, 1))
  W.label(root.transform, "Sign", "The lantern festival starts tonight", 26, 0, 245, 700, 40, Color.New(0.92, 0.9, 1, 1))
  W.button(root.transform, "Back", "Back", -540, 300, 160, 60, Color.New(0.75, 0.3, 0.6, 1), function()
    if Town.onBack then Town.onBack() end
  end)
  Velstra.Util.Log("[demo] in Lantern Town")
end

function Town.Hide()
  if Town.root == nil then return end
  Engine.Object.Destroy(Town.root)
  Town.root = nil
end

return Town
