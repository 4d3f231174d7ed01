-- Waiting helpers: a script task is a Lua coroutine; its waits are run by the component the host handed to the
-- runtime, which resumes the coroutine on the main thread when the wait is over.
local core = ...
local create, resume, running, status, yield = coroutine.create, coroutine.resume, coroutine.running,
  coroutine.status, coroutine.yield
local traceback, logError = debug.traceback, core.logError
local stopped = setmetatable({}, { __mode = "k" })

local function step(co, ...)
  if stopped[co] or status(co) == "dead" then return end
  local ok, err = resume(co, ...)
  if not ok then
    local onTaskError = core.onTaskError
    if onTaskError then onTaskError(co, err) end
    logError(traceback(co, tostring(err)))
  end
end
core.resumeTask = step

local ERR = core.ERR

-- The waits' entry points return ERR and a message on bad arguments; raising here at level 3 puts the error at
-- the script's line that called the waiting helper, not inside this file.
local function wait(kind, co, arg)
  local w = core.waits
  if w == nil then error("no component runs script tasks: the host did not register one", 3) end
  local r, m = w[kind](co, arg)
  if r == ERR then error(m, 3) end
end

local function current()
  local co = running()
  if co == nil then error("a wait is only possible inside a task (coroutine.start)", 3) end
  return co
end

function coroutine.start(fn, ...)
  local co = create(fn)
  step(co, ...)
  return co
end

function coroutine.stop(co)
  if co ~= nil then stopped[co] = true end
end

function coroutine.wait(seconds)
  wait("seconds", current(), seconds)
  return yield()
end

function coroutine.step(frames)
  wait("frames", current(), frames or 1)
  return yield()
end

-- any engine asynchronous operation: web requests, bundle and scene loads
function coroutine.www(operation)
  wait("operation", current(), operation)
  return yield()
end
