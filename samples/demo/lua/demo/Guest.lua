-- The player's guest name: made once per install and kept, so two players on one server differ.
local Guest = {}

local KEY = "demo.guest_name"

function Guest.Name()
  local name = Engine.PlayerPrefs.GetString(KEY, "")
  if name == "" then
    name = "guest" .. Engine.Random.Range(1000, 100000)
    Engine.PlayerPrefs.SetString(KEY, name)
    Engine.PlayerPrefs.Save()
  end
  return name
end

return Guest
