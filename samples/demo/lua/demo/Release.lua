-- What every release's Main does around its own look; a release's additions to the screen come in `extras`.
local MainScreen = require("demo.MainScreen")
local MapScene = require("demo.MapScene")
local Effects = require("demo.Effects")
local Flow = require("demo.ui.Flow")
local Sound = require("demo.Sound")
local Buttons = require("demo.Buttons")
local Analytics = require("demo.Analytics")

local Release = {}

-- `look` is the main screen's (version, background, accent); `extras`, if given, runs once that screen is up,
-- before the effects and the panels start.
function Release.Start(look, extras)
  -- the rest of the update comes while the game runs
  local silence = Velstra.LuaHelper.GetSilenceManager()
  if silence ~= nil then silence.is_can_down_load = true end
  Engine.Debug.Log("[demo] Main.lua " .. look.version .. " is running")
  MapScene.Attach(MainScreen.Show(look))
  if extras ~= nil then extras() end
  Effects.Start()
  Flow.Start()
  Analytics.Start(look.version)
  Buttons.Before(function(action)
    Sound.Click()
    Analytics.Track(action)
  end, LoginPanel, LobbyPanel, PopupPanel)
  Sound.Music()
end

return Release
