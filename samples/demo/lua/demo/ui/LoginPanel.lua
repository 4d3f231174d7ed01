-- The login panel: the game's logo, the account and a button that enters the lobby.
local W = require("demo.ui.Widgets")
local Color = Engine.Color

LoginPanel = { onLogin = nil }

function LoginPanel.Awake(go)
  local root = go.transform
  W.image(root, "Dim", 0, 0, 1280, 720, Color.New(0.02, 0.03, 0.08, 0.6))
  local plate = W.image(root, "Plate", 0, 0, 560, 440, Color.New(0.13, 0.15, 0.24, 0.97)).transform
  local logo = W.image(plate, "Logo", 0, 130, 96, 96)
  W.sprite(logo, "login", "logo")
  W.label(plate, "Title", "Velstra", 44, 0, 50, 500, 80, Color.New(0.98, 0.86, 0.55, 1))
  W.label(plate, "AccountLabel", "Account", 24, -150, -30, 160, 44, Color.New(0.75, 0.8, 0.9, 1))
  W.image(plate, "AccountField", 70, -30, 280, 48, Color.New(0.05, 0.06, 0.1, 1))
  W.label(plate, "Account", "traveller", 26, 70, -30, 260, 48)
  W.button(plate, "Login", "Log in", 0, -140, 240, 64, Color.New(0.2, 0.55, 0.9, 1), function()
    if LoginPanel.onLogin then LoginPanel.onLogin() end
  end)
end

function LoginPanel.Start() end

return LoginPanel
