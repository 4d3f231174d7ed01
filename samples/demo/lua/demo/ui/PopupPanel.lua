-- A popup over a blurred capture of the screen behind it.
local W = require("demo.ui.Widgets")
local Color = Engine.Color

PopupPanel = { onClose = nil }

function PopupPanel.Awake(go)
  local root = go.transform
  PopupPanel.blur = W.image(root, "Blur", 0, 0, 1280, 720)
  W.image(root, "Dim", 0, 0, 1280, 720, Color.New(0, 0, 0, 0.35))
  local plate = W.image(root, "Plate", 0, 0, 520, 320, Color.New(0.96, 0.93, 0.85, 1)).transform
  W.label(plate, "Title", "Shop", 40, 0, 100, 480, 80, Color.New(0.3, 0.18, 0.08, 1))
  W.label(plate, "Body", "The lantern festival stall opens tonight.", 24, 0, 20, 480, 80, Color.New(0.25, 0.22, 0.2, 1))
  W.button(plate, "Close", "Close", 0, -100, 200, 60, Color.New(0.75, 0.3, 0.6, 1), function()
    if PopupPanel.onClose then PopupPanel.onClose() end
  end)
end

-- Blurs what is on the screen now (the popup itself hidden meanwhile) into the popup's background.
function PopupPanel.Capture(go)
  go:SetActive(false)
  Velstra.Util.CameraBlur(PopupPanel.blur.transform, Engine.Screen.width, Engine.Screen.height, "UICamera")
  go:SetActive(true)
end

function PopupPanel.Start() end

return PopupPanel
