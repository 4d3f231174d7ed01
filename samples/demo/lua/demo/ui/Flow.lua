-- The demo's screens: login, then the lobby with its shop popup and the travel to town, and back from the town
-- to the main screen, whose "Play" card opens the lobby again.
-- VELSTRA_DEMO_SCREEN=login|lobby|popup|travel|town walks there by itself and quits (screenshots, tests).
require("demo.ui.LoginPanel")
require("demo.ui.LobbyPanel")
require("demo.ui.PopupPanel")
local Town = require("demo.ui.Town")

local Flow = {}
local tour = os.getenv("VELSTRA_DEMO_SCREEN")

local function panels() return Velstra.LuaHelper.GetPanelManager() end

-- The tour's last frame shows the screen itself: the update screen over it is gone first.
local function finishTour(screen)
  if tour ~= screen then return end
  coroutine.start(function()
    while not Velstra.UIHelp.CheckNil(Engine.GameObject.Find("updateview")) do coroutine.step(1) end
    coroutine.step(30)
    Engine.Application.Quit()
  end)
end

function Flow.ShowPopup()
  panels():CreatePanel("Popup", function(go)
    if go == nil then return end
    Velstra.Util.Log("[demo] the shop is open")
    PopupPanel.Capture(go)
    finishTour("popup")
  end)
end

function Flow.Travel()
  local resources = Velstra.LuaHelper.GetResManager()
  LobbyPanel.status.text = "Travelling..."
  resources:LoadScene("town", "town", function()
    SceneSwitch.Instance:LoadSceneAsync("town", 1, function(name)
      if name ~= "town" then return end
      LobbyPanel.fill.fillAmount = 1
      LobbyPanel.status.text = "Arrived in town"
      Velstra.Util.Log("[demo] arrived in town")
      finishTour("travel")
      panels():ClosePanel("Lobby")
      Town.Show()
      finishTour("town")
    end, function(progress)
      LobbyPanel.fill.fillAmount = progress
      Velstra.Util.Log(string.format("[demo] travelling %.2f", progress))
    end)
  end)
end

function Flow.ShowLobby()
  panels():ClosePanel("Login")
  panels():CreatePanel("Lobby", function(go)
    if go == nil then return end
    Velstra.Util.Log("[demo] the lobby is open")
    finishTour("lobby")
    if tour == "popup" then coroutine.start(function() coroutine.step(20); Flow.ShowPopup() end) end
    if tour == "travel" or tour == "town" then coroutine.start(function() coroutine.step(20); Flow.Travel() end) end
  end)
end

-- Leaves the town for the main screen.
function Flow.LeaveTown()
  Town.Hide()
  SceneSwitch.Instance:UnloadScene("town", nil)
  Velstra.Util.Log("[demo] back on the main screen")
end

-- `play` is the main screen's "Play" card: it opens the lobby.
function Flow.Start(play)
  Velstra.LuaButtonListener.Get(play).onClick = function() Flow.ShowLobby() end
  Town.onBack = Flow.LeaveTown
  LoginPanel.onLogin = Flow.ShowLobby
  LobbyPanel.onShop = Flow.ShowPopup
  LobbyPanel.onTravel = Flow.Travel
  PopupPanel.onClose = function()
    panels():ClosePanel("Popup")
    Velstra.Util.ReleaseCameraMaterial()
    Velstra.Util.Log("[demo] the shop is closed")
  end
  panels():CreatePanel("Login", function(go)
    if go == nil then return end
    finishTour("login")
    if tour == "lobby" or tour == "popup" or tour == "travel" or tour == "town" then coroutine.start(function() coroutine.step(10); Flow.ShowLobby() end) end
  end)
end

return Flow
