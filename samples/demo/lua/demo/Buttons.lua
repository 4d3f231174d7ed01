-- Runs something before every button action of the demo's panels (their "on..." functions), e.g. a click sound.
local Buttons = {}

-- before(name) runs ahead of each action of the given panels, with the action's name ("onLogin", "onShop", ...).
function Buttons.Before(before, ...)
  for _, panel in ipairs({ ... }) do
    for key, action in pairs(panel) do
      if type(action) == "function" and key:sub(1, 2) == "on" then
        panel[key] = function(...)
          before(key)
          return action(...)
        end
      end
    end
  end
end

return Buttons
