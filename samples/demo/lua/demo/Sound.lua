-- The demo's sound: the lobby music from the built-in resources while the game runs, and a click on the screen's
-- buttons, through the shell's sound manager (its music switch is the player's "Velstra_BackSound").
local Sound = {}

local MUSIC = "sound/bgm_lobby"
local CLICK = "sound/click"

local function manager() return Velstra.LuaHelper.GetSoundManager() end

function Sound.Music()
  local sound = manager()
  if sound == nil then return end
  sound:PlayBacksound(MUSIC, sound:CanPlayBackSound())
  print("[demo] music " .. MUSIC .. (sound:CanPlayBackSound() and " playing" or " switched off"))
end

function Sound.Click()
  local sound = manager()
  if sound == nil then return end
  sound:Play(sound:LoadAudioClip(CLICK), { x = 0, y = 0, z = 0 })
end

return Sound
