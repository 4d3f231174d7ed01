-- The demo's analytics: the scripts opt in to the shell's collector, start the session once and report the
-- screens and button presses (scripts/play.sh collects them with serve-analytics into analytics.jsonl).
local Analytics = {}

local function manager() return Velstra.LuaHelper.GetTalkingDataManager() end

function Analytics.Start(version)
  local td = manager()
  if td == nil then return end
  td:SetCollectorEnabled(1)
  td:OnStart("demo")
  td:OnEvent("main_screen", { version = version })
end

function Analytics.Track(action)
  local td = manager()
  if td ~= nil then td:OnEvent("button", { action = action }) end
end

return Analytics
