-- The demo's screens: login, then the lobby with its shop popup and the travel to town.
-- VELSTRA_DEMO_SCREEN=login|lobby|popup|travel walks there by itself and quits (screenshots, tests).
require("demo.ui.LoginPanel")
require("demo.ui.LobbyPanel")
require("demo.ui.PopupPanel")

local Flow = {}
local tour = os.getenv("VELSTRA_DEMO_SCREEN")

local function panels() return Velstra.LuaHelper.GetPanelManager() end

local function finishTour(screen)
  if tour ~= screen then return end
  coroutine.start(function()
    coroutine.step(30)
    Engine.Application.Quit()
  end)
end

function Flow.ShowPopup()
  panels():CreatePanel("Popup", function(go)
    if go == nil then return end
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
      print("[demo] arrived in town")
      finishTour("travel")
    end, function(progress)
      LobbyPanel.fill.fillAmount = progress
      print(string.format("[demo] travelling %.2f", progress))
    end)
  end)
end

function Flow.ShowLobby()
  panels():ClosePanel("Login")
  panels():CreatePanel("Lobby", function(go)
    if go == nil then return end
    finishTour("lobby")
    if tour == "popup" then coroutine.start(function() coroutine.step(20); Flow.ShowPopup() end) end
    if tour == "travel" then coroutine.start(function() coroutine.step(20); Flow.Travel() end) end
  end)
end

function Flow.Start()
  LoginPanel.onLogin = Flow.ShowLobby
  LobbyPanel.onShop = Flow.ShowPopup
  LobbyPanel.onTravel = Flow.Travel
  PopupPanel.onClose = function()
    panels():ClosePanel("Popup")
    Velstra.Util.ReleaseCameraMaterial()
  end
  panels():CreatePanel("Login", function(go)
    if go == nil then return end
    finishTour("login")
    if tour == "lobby" or tour == "popup" or tour == "travel" then coroutine.start(function() coroutine.step(10); Flow.ShowLobby() end) end
  end)
end

return Flow
