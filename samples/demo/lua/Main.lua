-- The demo's main scripts start here once the content is up to date.
local MainScreen = require("demo.MainScreen")
local MapScene = require("demo.MapScene")
local Effects = require("demo.Effects")
local Flow = require("demo.ui.Flow")
local Sound = require("demo.Sound")
local Buttons = require("demo.Buttons")
local Analytics = require("demo.Analytics")

function Main()
  -- the rest of the update comes while the game runs
  local silence = Velstra.LuaHelper.GetSilenceManager()
  if silence ~= nil then silence.is_can_down_load = true end
  Engine.Debug.Log("[demo] Main.lua 1.1 is running")
  MapScene.Attach(MainScreen.Show({
    version = "1.1",
    background = Engine.Color.New(0.12, 0.14, 0.22, 1),
    accent = Engine.Color.New(0.55, 0.35, 0.75, 1),
  }))
  Effects.Start()
  Flow.Start()
  Analytics.Start("1.1")
  Buttons.Before(function(action)
    Sound.Click()
    Analytics.Track(action)
  end, LoginPanel, LobbyPanel, PopupPanel)
  Sound.Music()
end
