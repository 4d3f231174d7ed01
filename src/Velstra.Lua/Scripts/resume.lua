-- Nested resumes each take C stack, and LuaJIT has no limit of its own: a script that resumes a coroutine inside
-- a coroutine a hundred thousand times deep ends the process with a segmentation fault. Past the depth plain Lua
-- 5.1 allows for nested C calls, a resume fails the way Lua's own does, so the script can catch it.
local maxDepth = 200
local overflow = "C stack overflow"
local create, rawResume = coroutine.create, coroutine.resume
local error, type = error, type
local depth = 0

local function leave(...)
  depth = depth - 1
  return ...
end

function coroutine.resume(co, ...)
  if depth >= maxDepth then return false, overflow end
  depth = depth + 1
  return leave(rawResume(co, ...))
end

local function leaveWrapped(ok, ...)
  depth = depth - 1
  if ok then return ... end
  local err = ...
  -- as the built-in wrap does: a message gets the caller's position, any other value passes through as it is
  if type(err) == "string" then error(err, 2) end
  error(err, 0)
end

function coroutine.wrap(fn)
  local co = create(fn)
  return function(...)
    if depth >= maxDepth then error(overflow, 2) end
    depth = depth + 1
    return leaveWrapped(rawResume(co, ...))
  end
end
