-- Per-frame events for scripts. The per-frame driver calls Update, LateUpdate and FixedUpdate below; each listener
-- runs protected, so an error is logged with its traceback and the other listeners and the next frame still run.
local core = ...
local setmetatable, xpcall, traceback, logError = setmetatable, xpcall, core.traceback, core.logError

local Event = {}
Event.__index = Event

-- listeners are replaced, never changed in place, so adding or removing during a dispatch is safe
function Event:Add(fn, obj)
  local list, n = {}, #self.listeners
  for i = 1, n do list[i] = self.listeners[i] end
  list[n + 1] = { fn = fn, obj = obj }
  self.listeners = list
end

function Event:Remove(fn, obj)
  local list = {}
  for _, e in ipairs(self.listeners) do
    if e.fn == fn and e.obj == obj and not e.removed then
      e.removed = true
    else
      list[#list + 1] = e
    end
  end
  self.listeners = list
end

function Event:Clear()
  for _, e in ipairs(self.listeners) do e.removed = true end
  self.listeners = {}
end

function Event:Count() return #self.listeners end

local current, argA, argB
local function invoke()
  if current.obj ~= nil then current.fn(current.obj, argA, argB) else current.fn(argA, argB) end
end

function Event:__call(a, b)
  local list = self.listeners
  for i = 1, #list do
    local e = list[i]
    if not e.removed then
      current, argA, argB = e, a, b
      local ok, err = xpcall(invoke, traceback)
      if not ok then logError(self.name .. ": " .. tostring(err)) end
    end
  end
  current, argA, argB = nil, nil, nil
end

function event(name)
  return setmetatable({ name = name or "event", listeners = {} }, Event)
end

UpdateBeat = event("UpdateBeat")
LateUpdateBeat = event("LateUpdateBeat")
FixedUpdateBeat = event("FixedUpdateBeat")

function Update(deltaTime, unscaledDeltaTime) UpdateBeat(deltaTime, unscaledDeltaTime) end
function LateUpdate() LateUpdateBeat() end
function FixedUpdate(fixedDeltaTime) FixedUpdateBeat(fixedDeltaTime) end
