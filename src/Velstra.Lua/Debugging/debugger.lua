-- The debugger's script side: breakpoints, stepping, stopping and looking at a stopped game. The host's
-- LuaDebugger speaks the Debug Adapter Protocol and hands each request here as (command, seq, arguments); replies
-- go back as JSON text. It runs only when a debugger is enabled, and sets a hook only while something needs one.
local core, native = ...
local getinfo, getlocal, setlocal, getupvalue, setupvalue = debug.getinfo, debug.getlocal, debug.setlocal,
  debug.getupvalue, debug.setupvalue
local running, status, getmetatable = coroutine.running, coroutine.status, debug.getmetatable
local format, concat, tostring, type, pairs, pcall, select = string.format, table.concat, tostring, type, pairs,
  pcall, select
local LINE = 4

local nextRequest, respond, event, setLineMask = native.next, native.respond, native.event, native.setLineMask

-- JSON text of plain values and tables (arrays are tables with n or consecutive integer keys from 1)
local encode
local function quote(s)
  return '"' .. s:gsub('[%c"\\]', function(c)
    local named = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
    return named[c] or format("\\u%04x", c:byte())
  end) .. '"'
end
function encode(v)
  local t = type(v)
  if t == "string" then return quote(v) end
  if t == "number" then return (v ~= v or v == math.huge or v == -math.huge) and "0" or format("%.14g", v) end
  if t == "boolean" then return tostring(v) end
  if t ~= "table" then return "null" end
  if v[1] ~= nil or v.__array then
    local parts = {}
    for i = 1, #v do parts[i] = encode(v[i]) end
    return "[" .. concat(parts, ",") .. "]"
  end
  local parts = {}
  for k, x in pairs(v) do
    if k ~= "__array" then parts[#parts + 1] = quote(tostring(k)) .. ":" .. encode(x) end
  end
  return "{" .. concat(parts, ",") .. "}"
end
local function array(t) t.__array = true return t end

local D = {}
local breakpoints = {} -- [line] = { [chunk key] = breakpoint }
local breakpointCount = 0
local stepping = nil -- nil, "in", "over", "out", "pause"
local stepThread, stepDepth = nil, 0
-- where the game stopped last: LuaJIT sends the line again when a call from it returns, which is neither a step
-- nor a new pass over a breakpoint there
local resumedThread, resumedDepth, resumedLine
local breakOnErrors = false
local attached = false
local nextId = 0

-- the chunk name as the host's source map knows it: "@demo/News.lua" and "@./demo/News.lua" are "demo/News.lua"
local function keyOf(source)
  if source:sub(1, 1) ~= "@" then return source end
  local key = source:sub(2)
  while key:sub(1, 2) == "./" do key = key:sub(3) end
  return key
end

local function internal(source) return source:sub(1, 9) == "@velstra/" or source:sub(1, 8) == "=velstra" end

local function wantsHook() return attached and (breakpointCount > 0 or stepping ~= nil) end
local function updateHook() setLineMask(wantsHook() and LINE or 0) end

-- how many frames the stack holds from level `from` (as stackDepth itself counts levels) down
local function stackDepth(from)
  local d = from
  while getinfo(d, "l") do d = d + 1 end
  return d - from
end

----------------------------------------------------------------------------------------------- a stopped game
local frames, refs, stoppedThread

local function newRef(entry)
  nextId = nextId + 1
  refs[nextId] = entry
  return nextId
end

local function typeName(v)
  local t = type(v)
  if t == "userdata" then
    local mt = getmetatable(v)
    return mt and mt.__name or "userdata"
  end
  return t
end

-- the text of a value and, for what can be opened, its reference
local function describe(v)
  local t = type(v)
  if t == "string" then return format("%q", v):gsub("\\\n", "\\n"), 0 end
  if t == "table" then
    local n = 0
    for _ in pairs(v) do n = n + 1 end
    local mt = getmetatable(v)
    local name = mt and mt.__tostring and select(2, pcall(tostring, v)) or tostring(v)
    return format("%s (%d)", name, n), newRef({ value = v })
  end
  if t == "userdata" then
    local ok, text = pcall(tostring, v)
    local mt = getmetatable(v)
    local class = mt and core.classes[mt.__name]
    if class then
      local okName, name = pcall(function() return v.name end)
      text = mt.__name .. (okName and type(name) == "string" and (' "' .. name .. '"') or (" " .. tostring(text)))
      return text, newRef({ object = v, class = class })
    end
    return ok and text or "userdata", 0
  end
  if t == "function" then
    local info = getinfo(v, "S")
    return format("function (%s:%d)", keyOf(info.source), info.linedefined), 0
  end
  return tostring(v), 0
end

local function variable(name, value, extra)
  local text, ref = describe(value)
  local v = { name = tostring(name), value = text, type = typeName(value), variablesReference = ref }
  if extra then for k, x in pairs(extra) do v[k] = x end end
  return v
end

-- captures the stopped stack: level is that of the top frame as getinfo sees it from the caller of capture
local function capture(thread, level)
  frames, refs, nextId = {}, {}, 0
  stoppedThread = thread
  local i = thread and 0 or level + 1
  while true do
    local info
    if thread then info = getinfo(thread, i, "nSlf") else info = getinfo(i, "nSlf") end
    if not info then break end
    if info.what ~= "C" or #frames > 0 then
      local frame = { info = info, locals = {}, varargs = {}, level = i }
      local n = 1
      while true do
        local name, value
        if thread then name, value = getlocal(thread, i, n) else name, value = getlocal(i, n) end
        if not name then break end
        if name:sub(1, 1) ~= "(" then frame.locals[#frame.locals + 1] = { name = name, value = value, index = n } end
        n = n + 1
      end
      n = -1
      while true do
        local name, value
        if thread then name, value = getlocal(thread, i, n) else name, value = getlocal(i, n) end
        if not name then break end
        frame.varargs[#frame.varargs + 1] = { name = "...[" .. -n .. "]", value = value, index = n }
        n = n - 1
      end
      frame.upvalues = {}
      if info.func then
        n = 1
        while true do
          local name, value = getupvalue(info.func, n)
          if not name then break end
          frame.upvalues[#frame.upvalues + 1] = { name = name, value = value, index = n }
          n = n + 1
        end
      end
      if not internal(info.source) then frames[#frames + 1] = frame end
    end
    i = i + 1
  end
end

local function frameAt(id) return frames[id] end

local function stackTrace(args)
  local list = array({})
  local from, count = args.startFrame or 0, args.levels or 0
  for id = from + 1, #frames do
    if count > 0 and #list >= count then break end
    local info = frames[id].info
    local frame = { id = id, name = info.name or (info.what == "main" and "main chunk" or "?"), line = info.currentline,
      column = 1 }
    if info.what ~= "C" then frame.source = { name = keyOf(info.source):match("[^/]*$"), path = native.pathOf(keyOf(info.source)) } end
    list[#list + 1] = frame
  end
  return { stackFrames = list, totalFrames = #frames }
end

local function scopes(args)
  local frame = frameAt(args.frameId)
  if not frame then return nil, "no such frame" end
  local list = array({
    { name = "Locals", presentationHint = "locals", variablesReference = newRef({ frame = args.frameId, scope = "locals" }), expensive = false },
    { name = "Upvalues", variablesReference = newRef({ frame = args.frameId, scope = "upvalues" }), expensive = false },
  })
  if #frame.varargs > 0 then
    list[#list + 1] = { name = "Varargs", variablesReference = newRef({ frame = args.frameId, scope = "varargs" }), expensive = false }
  end
  list[#list + 1] = { name = "Globals", variablesReference = newRef({ value = _G }), expensive = true }
  return { scopes = list }
end

-- the exported properties of an engine object: its class's getters and those of its bases
local function properties(class)
  local names, seen = {}, {}
  local getters = class.getters
  while getters do
    for k in pairs(getters) do
      if not seen[k] then
        seen[k] = true
        names[#names + 1] = k
      end
    end
    local mt = getmetatable(getters)
    getters = mt and type(mt.__index) == "table" and mt.__index or nil
  end
  table.sort(names)
  return names
end

local function variables(args)
  local entry = refs[args.variablesReference]
  if not entry then return nil, "no such variable reference" end
  local list = array({})
  if entry.scope then
    for _, v in ipairs(frameAt(entry.frame)[entry.scope]) do list[#list + 1] = variable(v.name, v.value) end
  elseif entry.object then
    for _, name in ipairs(properties(entry.class)) do
      local ok, value = pcall(function() return entry.object[name] end)
      if ok then list[#list + 1] = variable(name, value) end
    end
  else
    local keys = {}
    for k in pairs(entry.value) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b)
      local ta, tb = type(a), type(b)
      if ta ~= tb then return ta < tb end
      if ta == "number" or ta == "string" then return a < b end
      return tostring(a) < tostring(b)
    end)
    for _, k in ipairs(keys) do
      list[#list + 1] = variable(type(k) == "string" and k or "[" .. tostring(k) .. "]", entry.value[k])
    end
  end
  return { variables = list }
end

-- an environment that reads the frame's locals and upvalues, then the globals
local function frameEnvironment(frame)
  local env = {}
  if frame then
    for _, v in ipairs(frame.upvalues) do env[v.name] = { v.value } end
    for _, v in ipairs(frame.locals) do env[v.name] = { v.value } end
  end
  return setmetatable({}, {
    __index = function(_, k)
      local box = env[k]
      if box then return box[1] end
      return _G[k]
    end,
    __newindex = _G,
  })
end

local function compile(expression, frame)
  local chunk = loadstring("return " .. expression, "=(eval)") or loadstring(expression, "=(eval)")
  if not chunk then
    local _, err = loadstring(expression, "=(eval)")
    return nil, err
  end
  setfenv(chunk, frameEnvironment(frame))
  return chunk
end

local function evaluateIn(frame, expression)
  local chunk, err = compile(expression, frame)
  if not chunk then return false, err end
  return pcall(chunk)
end

local function evaluate(args)
  local ok, value = evaluateIn(args.frameId and frameAt(args.frameId), args.expression)
  if not ok then return nil, tostring(value) end
  local text, ref = describe(value)
  return { result = text, type = typeName(value), variablesReference = ref }
end

-- levels of the stopped game as seen from setVariable, which the stopping function calls directly
local function setVariable(args, extraLevels)
  local entry = refs[args.variablesReference]
  if not entry then return nil, "no such variable reference" end
  local frame = entry.frame and frameAt(entry.frame)
  local ok, value = evaluateIn(frame, args.value)
  if not ok then return nil, tostring(value) end
  if entry.scope then
    for _, v in ipairs(frame[entry.scope]) do
      if v.name == args.name then
        if entry.scope == "upvalues" then
          setupvalue(frame.info.func, v.index, value)
        elseif stoppedThread then
          setlocal(stoppedThread, frame.level, v.index, value)
        else
          setlocal(frame.level + extraLevels, v.index, value)
        end
        v.value = value
        local text, ref = describe(value)
        return { value = text, type = typeName(value), variablesReference = ref }
      end
    end
    return nil, "no variable " .. args.name
  end
  local target = entry.object or entry.value
  local key = args.name:match("^%[(.*)%]$")
  key = key and (tonumber(key) or key) or args.name
  local set, err = pcall(function() target[key] = value end)
  if not set then return nil, tostring(err) end
  local text, ref = describe(value)
  return { value = text, type = typeName(value), variablesReference = ref }
end

----------------------------------------------------------------------------------------------- requests

local function setBreakpoints(args)
  local key = args.source.key
  for line, byKey in pairs(breakpoints) do
    if byKey[key] then
      byKey[key] = nil
      breakpointCount = breakpointCount - 1
      if not next(byKey) then breakpoints[line] = nil end
    end
  end
  local result = array({})
  for _, b in ipairs(args.breakpoints or {}) do
    local byKey = breakpoints[b.line] or {}
    breakpoints[b.line] = byKey
    if not byKey[key] then breakpointCount = breakpointCount + 1 end
    byKey[key] = { condition = b.condition ~= "" and b.condition or nil, hitCondition = tonumber(b.hitCondition),
      logMessage = b.logMessage, hits = 0 }
    result[#result + 1] = { verified = true, line = b.line }
  end
  updateHook()
  return { breakpoints = result }
end

-- while running: answers what needs no stopped game, and asks for a stop
local function handleRunning(command, args)
  if command == "initialize" then
    return {
      supportsConfigurationDoneRequest = true, supportsConditionalBreakpoints = true,
      supportsHitConditionalBreakpoints = true, supportsLogPoints = true, supportsEvaluateForHovers = true,
      supportsSetVariable = true, supportTerminateDebuggee = false,
      exceptionBreakpointFilters = array({ { filter = "uncaught", label = "Script errors", default = true } }),
    }
  elseif command == "attach" or command == "launch" then
    attached = true
    breakOnErrors = true
    return {}
  elseif command == "setBreakpoints" then
    return setBreakpoints(args)
  elseif command == "setExceptionBreakpoints" then
    breakOnErrors = false
    for _, f in ipairs(args.filters or {}) do if f == "uncaught" then breakOnErrors = true end end
    return {}
  elseif command == "configurationDone" then
    return {}
  elseif command == "threads" then
    return { threads = array({ { id = 1, name = "Lua" } }) }
  elseif command == "pause" then
    stepping = "pause"
    updateHook()
    return {}
  elseif command == "evaluate" then
    return evaluate(args)
  elseif command == "disconnect" or command == "terminate" then
    D.detach()
    return {}
  elseif command == "continue" then
    return { allThreadsContinued = true }
  end
  return nil, "not while the game runs: " .. command
end

function D.detach()
  attached, stepping, breakOnErrors = false, nil, false
  breakpoints, breakpointCount = {}, 0
  updateHook()
end

-- the host calls this each frame that requests wait, and while it holds the boot for a client
function D.poll(block)
  while true do
    local command, seq, args = nextRequest(block)
    if command == nil then
      if block then D.detach() end
      return
    end
    block = false
    local body, err = handleRunning(command, args or {})
    respond(seq, command, body ~= nil, body and encode(body) or err)
    if command == "initialize" then event("initialized", "{}") end
  end
end

-- Stops the game until the client resumes it. thread: the coroutine whose stack shows (one that died of an
-- error), or nil for the running one, whose top frame is at level of stop's caller.
local function stop(reason, text, thread, level)
  capture(thread, level and level + 1)
  local stopDepth = thread and 0 or stackDepth(level + 2)
  event("stopped", encode({ reason = reason, description = text, text = text, threadId = 1, allThreadsStopped = true }))
  stepping = nil
  while true do
    local command, seq, args = nextRequest(true)
    if command == nil then
      D.detach()
      break
    end
    args = args or {}
    local body, err
    if command == "stackTrace" then body, err = stackTrace(args)
    elseif command == "scopes" then body, err = scopes(args)
    elseif command == "variables" then body, err = variables(args)
    elseif command == "evaluate" then body, err = evaluate(args)
    elseif command == "setVariable" then body, err = setVariable(args, 0)
    elseif command == "continue" then body = { allThreadsContinued = true }
    elseif command == "next" or command == "stepIn" or command == "stepOut" then
      body = {}
      stepThread = thread or running()
      stepDepth = thread and 0 or stopDepth
      stepping = command == "next" and "over" or command == "stepIn" and "in" or "out"
    elseif command == "pause" then body = {}
    else body, err = handleRunning(command, args) end
    respond(seq, command, body ~= nil, body and encode(body) or err)
    if command == "continue" or command == "next" or command == "stepIn" or command == "stepOut"
      or command == "disconnect" or command == "terminate" then
      break
    end
  end
  if thread then resumedLine = nil
  else resumedThread, resumedDepth, resumedLine = running(), stopDepth, frames[1] and frames[1].info.currentline end
  frames, refs = nil, nil
  updateHook()
end

local function interpolate(message, frame)
  return (message:gsub("{(.-)}", function(expression)
    local ok, value = evaluateIn(frame, expression)
    return ok and tostring(value) or ("{" .. tostring(value) .. "}")
  end))
end

-- the line hook: breakpoints are found by line first, so a line without one costs a table read
core.hooks.line = function(event, line)
  if event ~= "line" then return end
  if resumedLine then
    local d = stackDepth(3)
    if running() ~= resumedThread or d < resumedDepth or d == resumedDepth and line ~= resumedLine then
      resumedLine = nil
    elseif d == resumedDepth then
      return
    end
  end
  local byKey = breakpoints[line]
  if stepping then
    local info = getinfo(2, "S")
    if not internal(info.source) then
      local mode, here = stepping, running()
      local reached = mode == "pause"
      if not reached then
        local d = stackDepth(3)
        if here == stepThread then
          reached = mode == "in" or mode == "over" and d <= stepDepth or mode == "out" and d < stepDepth
        elseif mode == "in" then
          reached = true
        else
          reached = stepThread ~= nil and type(stepThread) == "thread" and status(stepThread) == "dead"
        end
      end
      if reached then
        stop(mode == "pause" and "pause" or "step", nil, nil, 2)
        return
      end
    end
  end
  if not byKey then return end
  local info = getinfo(2, "S")
  local b = byKey[keyOf(info.source)]
  if not b then return end
  if b.condition then
    capture(nil, 2)
    local ok, value = evaluateIn(frames[1], b.condition)
    frames, refs = nil, nil
    if not ok or not value then return end
  end
  b.hits = b.hits + 1
  if b.hitCondition and b.hits < b.hitCondition then return end
  if b.logMessage then
    capture(nil, 2)
    native.output(interpolate(b.logMessage, frames[1]) .. "\n")
    frames, refs = nil, nil
    return
  end
  stop("breakpoint", nil, nil, 2)
end

-- uncaught errors: the message handler of the host's calls sees the stack where the error was raised, a task's
-- error comes with its dead coroutine
core.onError = function(err)
  if breakOnErrors and attached then stop("exception", tostring(err), nil, 3) end
end
core.onTaskError = function(co, err)
  if breakOnErrors and attached then stop("exception", tostring(err), co) end
end

return D
