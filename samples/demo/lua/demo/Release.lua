-- What every release's Main does around its own look; a release's additions to the screen come in `extras`.
local MainScreen = require("demo.MainScreen")
local MapScene = require("demo.MapScene")
local Effects = require("demo.Effects")
local Flow = require("demo.ui.Flow")
local Sound = require("demo.Sound")
local Buttons = require("demo.Buttons")
local Analytics = require("demo.Analytics")
local Guest = require("demo.Guest")

local Release = {}

-- `look` is the main screen's (version, background, accent); `extras`, if given, runs once that screen is up,
-- before the effects and the panels start.
function Release.Start(look, extras)
  -- the rest of the update comes while the game runs
  local silence = Velstra.LuaHelper.GetSilenceManager()
  if silence ~= nil then silence.is_can_down_load = true end
  Engine.Debug.Log("[demo] Main.lua " .. look.version .. " is running as " .. Guest.Name())
  local _, cards = MainScreen.Show(look)
  MapScene.Attach(cards.Maps)
  if extras ~= nil then extras() end
  Effects.Start()
  Flow.Start(cards.Play)
  Analytics.Start(look.version)
  Buttons.Before(function(action)
    Sound.Click()
    Analytics.Track(action)
  end, LoginPanel, LobbyPanel, PopupPanel, require("demo.ui.Town"))
  Sound.Music()
  -- The shell takes the update screen away a while after the hand-over; the player can use the game from then on.
  coroutine.start(function()
    while not Velstra.UIHelp.CheckNil(Engine.GameObject.Find("updateview")) do coroutine.step(1) end
    Velstra.Util.Log("[demo] the update screen is gone")
  end)
  -- VELSTRA_DEMO_FRAME_MS=100 makes every frame last that long, as on a slow device (the input's tests).
  local frameMs = tonumber(os.getenv("VELSTRA_DEMO_FRAME_MS") or "")
  if frameMs then
    local sleep = require("socket.core").sleep
    UpdateBeat:Add(function() sleep(frameMs / 1000) end)
  end
end

return Release
