-- Runs a module's new code in place of the loaded one (hot reload while developing). The new module reaches
-- package.loaded only when its code ran and its OnReload(old) did not fail; otherwise the old one stays.
-- Returns nothing when reloaded, false when the module was never loaded (nothing to replace), else the error.
local xpcall, type, loaded = xpcall, type, package.loaded
local traceback = debug and debug.traceback or tostring

return function(chunk, name)
  local old = loaded[name]
  if old == nil then return false end
  local ran, new = xpcall(function() return chunk(name) end, traceback)
  if not ran then return new end
  -- a module that returns nothing keeps what it put in package.loaded itself, or what was there
  if new == nil then new = loaded[name] end
  if type(new) == "table" and type(new.OnReload) == "function" then
    local moved, err = xpcall(function() new.OnReload(old) end, traceback)
    if not moved then
      loaded[name] = old
      return err
    end
  end
  loaded[name] = new
end
