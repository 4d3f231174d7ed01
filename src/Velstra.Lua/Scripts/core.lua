-- Runs when a state is built, before any binding is registered. C# entry points never raise a Lua error: a
-- failing one returns the marker ERR and the message, and the wrappers made here raise it at the script's level.
local ERR, native = ...
local error, ipairs, pairs, rawget, rawset, setmetatable, tostring, type = error, ipairs, pairs, rawget, rawset, setmetatable, tostring, type

local core = {}

-- The functions that scripts' calls reach (wrappers, metamethods, value makers) are vararg: LuaJIT starts no
-- trace at a vararg function's entry, so they are compiled only inside their callers' traces. A trace started in
-- one of them when it is called from interpreted code (a metamethod's continuation, a caller that cannot compile)
-- aborts on the way out, and after a few aborts LuaJIT blacklists the function and every loop that calls it.
-- LuaJIT counts each vararg call in a trace against its loop-unroll limit (15 by default), which a loop of a
-- few vector operations already reaches: the limit is raised so such loops compile.
if jit and jit.opt then jit.opt.start("loopunroll=100") end

local function check(first, ...)
  if first == ERR then error((...), 2) end
  return first, ...
end

-- nresults: 0 or 1 when every overload returns that many values, anything else for a varying count
function core.wrap(cfn, nresults)
  if nresults == 0 then
    return function(...)
      local e, m = cfn(...)
      if e == ERR then error(m, 2) end
    end
  elseif nresults == 1 then
    return function(...)
      local r, m = cfn(...)
      if r == ERR then error(m, 2) end
      return r
    end
  end
  return function(...) return check(cfn(...)) end
end
local wrap = core.wrap

-- A static method whose one overload takes only numbers: the wrapper checks count and types here, where LuaJIT
-- compiles the checks into the trace, and calls the entry point that reads the numbers unchecked. Any other call
-- goes to the checked entry point, so mismatches fail with the usual message. One factory per arity and result count.
local numberWrappers = {}
local function numberWrapper(cfn, prechecked, arity, nresults)
  local key = arity * 2 + nresults
  local factory = numberWrappers[key]
  if not factory then
    local params, checks = {}, {}
    for i = 1, arity do
      params[i] = "a" .. i
      checks[i] = "type(a" .. i .. ") == 'number'"
    end
    local list, result = table.concat(params, ", "), nresults == 1 and "r" or ""
    local source = "local ERR, error, select, type = ... return function(cfn, prechecked) return function(...) "
      .. "local " .. list .. " = ... "
      .. "if select('#', ...) == " .. arity .. " and " .. table.concat(checks, " and ") .. " then "
      .. "local r, m = prechecked(" .. list .. ") if r == ERR then error(m, 2) end return " .. result .. " end "
      .. "local r, m = cfn(...) if r == ERR then error(m, 2) end return " .. result .. " end end"
    factory = assert(loadstring(source, "=velstra/numbers"))(ERR, error, select, type)
    numberWrappers[key] = factory
  end
  return factory(cfn, prechecked)
end

local classes = {}
core.classes = classes

function core.module(name)
  if name == nil or name == "" then return _G end
  local m = _G
  for part in name:gmatch("[^%.]+") do
    local next = rawget(m, part)
    if next == nil then
      next = {}
      rawset(m, part, next)
    end
    m = next
  end
  package.loaded[name] = package.loaded[name] or m
  return m
end

-- Value types returned by C# arrive as their numbers and become tables here, which is cheaper than building
-- them through the C API. The metatables get their methods from values.lua at Start().
local V = {}
core.values = V
local makers = {}
do
  local engine = core.module("Engine")
  for _, name in ipairs({ "Vector2", "Vector3", "Vector4", "Quaternion", "Color" }) do
    local cls = {}
    cls.__index = cls
    V[name] = cls
    engine[name] = cls
  end
  local V2, V3, V4, Q, C = V.Vector2, V.Vector3, V.Vector4, V.Quaternion, V.Color
  makers.Vector2 = function(x, y, ...) return setmetatable({ x = x, y = y }, V2) end
  makers.Vector3 = function(x, y, z, ...) return setmetatable({ x = x, y = y, z = z }, V3) end
  makers.Vector4 = function(x, y, z, w, ...) return setmetatable({ x = x, y = y, z = z, w = w }, V4) end
  makers.Quaternion = function(x, y, z, w, ...) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end
  makers.Color = function(r, g, b, a, ...) return setmetatable({ r = r, g = g, b = b, a = a }, C) end
end

-- The value is returned from a local, not by a tail call: LuaJIT cannot compile the return of a tail-called
-- function below the trace that starts after the C call, and the whole loop would fall back to the interpreter.
local function wrapValue(cfn, shape)
  local make = makers[shape]
  return function(...)
    local a, b, c, d = cfn(...)
    if a == ERR then error(b, 2) end
    local v = make(a, b, c, d)
    return v
  end
end

-- a getter as __index calls it: returns the value, or ERR and the message
local function valueGetter(cfn, shape)
  local make = makers[shape]
  return function(self, ...)
    local a, b, c, d = cfn(self)
    if a == ERR then return ERR, b end
    local v = make(a, b, c, d)
    return v
  end
end

-- The FFI calling convention (LuaJIT with its compiler on, when the host enabled it: core.fast). A wrapper checks
-- count and types as the classic entry does; only then it calls the native entry through the FFI, where compiled
-- traces call it directly. Anything else goes to the classic entry, so every message stays as it is. A failing
-- native entry sets the flag instead of raising, and the wrapper raises its message here. The whole road is described
-- in docs/scripting.md, "The fast call road".
local ffi
local function fastCalls()
  if ffi == nil then
    local ok, m = pcall(require, "ffi")
    ffi = core.fast ~= nil and ok and jit ~= nil and jit.status() and m or false
  end
  return ffi
end

local kindChecks = {
  f = "type(@) == 'number'",
  b = "type(@) == 'boolean'",
}
for kind, range in pairs({ i = { -2147483648, 2147483647 }, u = { 0, 4294967295 }, h = { -32768, 32767 },
  H = { 0, 65535 }, c = { -128, 127 }, C = { 0, 255 } }) do
  kindChecks[kind] = "type(@) == 'number' and @ % 1 == 0 and @ >= " .. range[1] .. " and @ <= " .. range[2]
end

-- value types cross as their components; the check accepts what the classic entry reads the same way: a table
-- with the type's metatable, or none, whose fields are numbers (anything else goes to the classic entry)
local valueKinds = { ["2"] = { "Vector2", "x", "y" }, ["3"] = { "Vector3", "x", "y", "z" },
  ["4"] = { "Vector4", "x", "y", "z", "w" }, q = { "Quaternion", "x", "y", "z", "w" }, k = { "Color", "r", "g", "b", "a" } }
local valueChecks = {}
for kind, shape in pairs(valueKinds) do
  -- written out without a loop: a short loop here would start traces of its own inside every caller's loop
  local fieldChecks = {}
  for i = 2, #shape do fieldChecks[#fieldChecks + 1] = "type(rawget(v, '" .. shape[i] .. "')) == 'number'" end
  valueChecks[kind] = assert(loadstring("local meta, getmetatable, rawget, type = ... return function(v, ...) "
    .. "if type(v) ~= 'table' then return false end local mt = getmetatable(v) "
    .. "if mt ~= meta and mt ~= nil then return false end return " .. table.concat(fieldChecks, " and ") .. " end",
    "=velstra/values"))(V[shape[1]], getmetatable, rawget, type)
end

local fastFactories = {}
local function fastFactory(kinds)
  local factory = fastFactories[kinds]
  if factory then return factory end
  local params, result = kinds:match("^(.*):(.)$")
  -- an instance member: self crosses as its state's number and its handle's slot, read from the userdata
  local instance = params:sub(1, 1) == "s"
  if instance then params = params:sub(2) end
  -- out numbers take no argument: the entry writes them to a buffer, returned after the result
  local outCount = select(2, params:gsub("x", ""))
  params = params:gsub("x", "")
  local names, checks, args = {}, { "select('#', ...) == " .. #params }, {}
  if instance then
    checks[1] = "type(self) == 'userdata' and " .. checks[1]
    args[1], args[2] = "state", "handle[1]"
  end
  for i = 1, #params do
    local kind, name = params:sub(i, i), "a" .. i
    names[i] = name
    local shape = valueKinds[kind]
    if kind == "o" then
      -- an object crosses as its handle's slot; nil and values of other kinds go to the classic entry
      checks[#checks + 1] = "type(" .. name .. ") == 'userdata' and cast(handles, " .. name .. ")[0] == magic"
      args[#args + 1] = "state"
      args[#args + 1] = "cast(handles, " .. name .. ")[1]"
    elseif shape then
      checks[#checks + 1] = "valueChecks['" .. kind .. "'](" .. name .. ")"
      for f = 2, #shape do args[#args + 1] = "rawget(" .. name .. ", '" .. shape[f] .. "')" end
    else
      checks[#checks + 1] = (kindChecks[kind]:gsub("@", name))
      args[#args + 1] = name
    end
  end
  local resultShape = valueKinds[result]
  if resultShape then args[#args + 1] = "out" end
  if outCount > 0 then args[#args + 1] = "outs" end
  local list, call = table.concat(names, ", "), "fast(" .. table.concat(args, ", ") .. ")"
  local selfArg = instance and "self, " or ""
  -- 3: the call queued script calls, which run now; 2: an object did not fit, or the member reached for the state,
  -- so the classic entry makes the call; 1: the member failed
  local fail = "local f = failed[0] if f ~= 0 then failed[0] = 0 if f == 3 then drain() else "
    .. "if f == 2 then return fallback(" .. selfArg .. "...) end "
    .. "if reportsErr then return ERR, message() end error(message(), 2) end end "
  local results = {}
  for i = 1, outCount do results[i] = "outs[" .. (i - 1) .. "]" end
  local body
  if resultShape then
    local parts = {}
    for f = 2, #resultShape do parts[#parts + 1] = "out[" .. (f - 2) .. "]" end
    table.insert(results, 1, "v")
    body = call .. " " .. fail .. "local v = make(" .. table.concat(parts, ", ") .. ") return " .. table.concat(results, ", ") .. " "
  elseif result == "v" then
    body = call .. " " .. fail .. "return " .. table.concat(results, ", ") .. " "
  else
    table.insert(results, 1, "r")
    body = "local r = " .. call .. " " .. fail .. "return " .. table.concat(results, ", ") .. " "
  end
  local source = "local ERR, error, select, type, rawget, valueChecks, failed, message, drain, makers, ffi, state, magic = ... "
    .. "local handles, cast = ffi.typeof('const int32_t*'), ffi.cast "
    .. "return function(fallback, fast, reportsErr) "
    .. (resultShape and ("local out, make = ffi.new('float[4]'), makers['" .. resultShape[1] .. "'] ") or "")
    .. (outCount > 0 and "local outs = ffi.new('double[4]') " or "")
  if instance then
    body = "local handle = cast(handles, self) if handle[0] == magic then " .. body .. "end "
  end
  if params == "" and result ~= "v" and not instance then
    -- a static getter, called by __index as g(): it reports failure as ERR and the message
    source = source .. "return function(...) " .. body:gsub("error%(message%(%), 2%)", "return ERR, message()") .. "end end"
  else
    source = source .. "return function(" .. selfArg .. "...) "
      .. (#params > 0 and ("local " .. list .. " = ... ") or "")
      .. "if " .. table.concat(checks, " and ") .. " then " .. body .. "end "
      .. "return fallback(" .. selfArg .. "...) end end"
  end
  factory = assert(loadstring(source, "=velstra/fast"))(ERR, error, select, type, rawget, valueChecks,
    ffi.cast("int32_t*", core.fast.failed), core.fast.message, core.fast.drain, makers, ffi, core.fast.state, core.fast.magic)
  fastFactories[kinds] = factory
  return factory
end

-- spec: { entry = native entry, signature = C type, kinds = "ff:n" }. fallback takes any call the checks refuse:
-- the classic wrapper for methods, the raw entry (reporting ERR and the message) for getters.
local function fastWrapper(fallback, spec, reportsErr)
  return fastFactory(spec.kinds)(fallback, ffi.cast(spec.signature, spec.entry), reportsErr)
end

-- Members arrive as tables of C functions by name; nres tells each function's result count.
function core.class(moduleName, name, baseName, instanceMeta, t)
  local module = core.module(moduleName)
  local fullName = (moduleName and moduleName ~= "") and (moduleName .. "." .. name) or name
  local nres, shapes, prechecked, arity = t.nres, t.shapes, t.prechecked, t.arity
  local function method(f)
    local shape = shapes[f]
    if shape then return wrapValue(f, shape) end
    local p = prechecked[f]
    if p then return numberWrapper(f, p, arity[f], nres[f]) end
    return wrap(f, nres[f])
  end
  local cls = rawget(module, name) or {}
  rawset(module, name, cls)

  local methods, getters, setters = {}, t.getters, t.setters
  local fast = fastCalls() and t.fast
  for k, f in pairs(t.methods) do methods[k] = method(f) end
  -- methods an earlier registration kept win over this one's
  local kept = classes[fullName] and classes[fullName].kept or {}
  for k in pairs(t.kept) do kept[k] = methods[k] end
  for k, f in pairs(kept) do methods[k] = f end
  local sgetters, ssetters = t.sgetters, t.ssetters
  for k, f in pairs(t.statics) do
    local spec = fast and fast[k]
    rawset(cls, k, spec and fastWrapper(method(f), spec) or method(f))
  end
  if fast then
    -- a getter's fallback builds a value type's table, as the classic getter below does
    local function getter(f) return shapes[f] and valueGetter(f, shapes[f]) or f end
    for k, f in pairs(getters) do
      if fast["iget " .. k] then getters[k] = fastWrapper(getter(f), fast["iget " .. k], true) end
    end
    for k, f in pairs(sgetters) do
      if fast["get " .. k] then sgetters[k] = fastWrapper(getter(f), fast["get " .. k]) end
    end
    for k, f in pairs(setters) do
      if fast["iset " .. k] then setters[k] = fastWrapper(f, fast["iset " .. k], true) end
    end
    for k, f in pairs(ssetters) do
      if fast["set " .. k] then ssetters[k] = fastWrapper(f, fast["set " .. k], true) end
    end
    for k, f in pairs(methods) do
      if fast["method " .. k] and kept[k] == nil then methods[k] = fastWrapper(f, fast["method " .. k]) end
    end
  end
  for _, list in ipairs({ getters, sgetters }) do
    for k, f in pairs(list) do
      if shapes[f] then list[k] = valueGetter(f, shapes[f]) end
    end
  end

  local base = baseName and classes[baseName]
  if base then
    setmetatable(methods, { __index = base.methods })
    setmetatable(getters, { __index = base.getters })
    setmetatable(setters, { __index = base.setters })
    setmetatable(sgetters, { __index = base.sgetters })
    setmetatable(ssetters, { __index = base.ssetters })
  end

  local mt = instanceMeta
  mt.__name = fullName
  mt.__metatable = false
  mt.__tostring = wrap(mt.__tostring, 1)
  methods.ToString = methods.ToString or mt.__tostring
  -- lists and dictionaries: a key that names no member is an element (lists by their C# index from 0)
  local item, setItem
  if t.collection then
    item, setItem = core.collections.item, core.collections.setItem
    core.collection(mt)
  end
  mt.__index = function(self, k, ...)
    local g = getters[k]
    if g ~= nil then
      local v, m = g(self)
      if v == ERR then error(m, 2) end
      return v
    end
    local method = methods[k]
    if method ~= nil or item == nil then return method end
    local v, m = item(self, k)
    if v == ERR then error(m, 2) end
    return v
  end
  mt.__newindex = function(self, k, v, ...)
    local s = setters[k]
    local e, m
    if s ~= nil then
      e, m = s(self, v)
    elseif setItem ~= nil then
      e, m = setItem(self, k, v)
    else
      error("field or property '" .. tostring(k) .. "' cannot be set on " .. fullName, 2)
    end
    if e == ERR then error(m, 2) end
  end

  local ctor = t.ctor and wrap(t.ctor, 1)
  if ctor then rawset(cls, "New", ctor) end
  setmetatable(cls, {
    __index = function(_, k, ...)
      local g = sgetters[k]
      if g ~= nil then
        local v, m = g()
        if v == ERR then error(m, 2) end
        return v
      end
      return base and base.cls[k]
    end,
    __newindex = function(_, k, v, ...)
      local s = ssetters[k]
      if s == nil then rawset(cls, k, v) return end
      local e, m = s(v)
      if e == ERR then error(m, 2) end
    end,
    __call = ctor and function(_, ...) return ctor(...) end,
    __tostring = function() return fullName end,
  })
  classes[fullName] = { cls = cls, methods = methods, getters = getters, setters = setters,
    sgetters = sgetters, ssetters = ssetters, kept = kept }
  return cls
end

-- Lists and dictionaries (their elements are read and written by core.class's __index and __newindex): #c is
-- the count, and pairs(c) / ipairs(c) walk the elements. LuaJIT has no __pairs, so pairs and ipairs learn the
-- collections' metatables here.
local collectionMetas = setmetatable({}, { __mode = "k" })
function core.collection(mt)
  local count = core.collections.count
  mt.__len = function(self, ...)
    local n, m = count(self)
    if n == ERR then error(m, 2) end
    return n
  end
  collectionMetas[mt] = true
end

do
  local rawpairs, rawipairs, getmeta = pairs, ipairs, debug.getmetatable
  local function walk(self)
    local c = core.collections
    local cursor, m = c.iterate(self)
    if cursor == ERR then error(m, 3) end
    local step = c.step
    return function(...)
      local k, v = step(cursor)
      if k == ERR then error(v, 2) end
      return k, v
    end
  end
  _G.pairs = function(t, ...)
    if type(t) == "userdata" and collectionMetas[getmeta(t)] then return walk(t) end
    return rawpairs(t)
  end
  _G.ipairs = function(t, ...)
    if type(t) == "userdata" and collectionMetas[getmeta(t)] then return walk(t) end
    return rawipairs(t)
  end
end

function core.enum(moduleName, name, values)
  local module = core.module(moduleName)
  local e = rawget(module, name) or {}
  for k, v in pairs(values) do e[k] = v end
  rawset(module, name, e)
  return e
end

-- an object of a type the export list does not name
function core.opaque(instanceMeta)
  instanceMeta.__name = "object"
  instanceMeta.__metatable = false
  instanceMeta.__tostring = wrap(instanceMeta.__tostring, 1)
  instanceMeta.__index = { ToString = instanceMeta.__tostring }
end

core.logError = wrap(native.logError, 0)
native.logError = nil

-- print formats its arguments as plain Lua's does (the global tostring of each, tabs between) and writes the line
-- to the engine log at once, so it reaches stdout, the log capture and the viewer in order with the engine's lines.
do
  local printLine, select, concat = wrap(native.printLine, 0), select, table.concat
  native.printLine = nil
  local parts = {}
  _G.print = function(...)
    local n = select("#", ...)
    local tostring = _G.tostring
    for i = 1, n do
      local s = tostring((select(i, ...)))
      local kind = type(s)
      if kind ~= "string" and kind ~= "number" then
        for j = 1, n do parts[j] = nil end
        error("'tostring' must return a string to 'print'", 2)
      end
      parts[i] = s
    end
    local line = concat(parts, "\t", 1, n)
    for i = 1, n do parts[i] = nil end
    printLine(line)
  end
end
for k, f in pairs(native) do rawset(_G, k, wrap(f, 1)) end

-- A dotted global name ("UpdateManager.Init") read the way scripts read it, metamethods included, so functions a
-- module gets through __index (the usual class pattern) are found. Non-indexable values on the way give nil.
function core.lookup(name)
  local value = _G
  for part in name:gmatch("[^%.]+") do
    local t = type(value)
    if t ~= "table" and t ~= "userdata" then return nil end
    value = value[part]
  end
  return value
end

core.ERR = ERR

-- The state's one debug hook (the host's LuaHooks sets its mask): count events go to the watchdog, line, call and
-- return events to the debugger. Tail calls, so the user's function sits at the hook's own level.
local hooks = {}
core.hooks = hooks
function core.installHooks(disarmCountEntry)
  hooks.disarmCount = wrap(disarmCountEntry, 0)
  debug.sethook(function(event, line)
    if event == "count" then
      local f = hooks.count
      if f then return f() end
      return
    end
    local f = hooks.line
    if f then return f(event, line) end
  end, "", 1e9)
end

-- The watchdog's check: the watchdog thread arms the count hook when a call from the host runs past its limit. It
-- disarms at once; while the call is still overdue it raises at the line that was running, and the watchdog arms
-- it again until the script gives up.
function core.installWatchdog(isOverdueEntry)
  local getinfo, isOverdue, disarm = debug.getinfo, wrap(isOverdueEntry), hooks.disarmCount
  -- The hook may fire inside one of the host's own wrappers: the error names the script's line that called it.
  local function scriptLevel()
    local level = 3
    while true do
      local info = getinfo(level, "S")
      if not info then return 2 end
      if info.what ~= "C" and info.short_src:sub(1, 8) ~= "velstra/" then return level - 1 end
      level = level + 1
    end
  end
  hooks.count = function()
    disarm()
    local overdue, message = isOverdue()
    if overdue then error(message, scriptLevel()) end
  end
end

-- The message handler of every protected call from the host: an error value that is not a string (a table with
-- __tostring, the usual class-style error) becomes its tostring, and the traceback is kept. Not a tail call: that
-- would drop this frame and with it the level count, so the traceback would start below the frame that raised.
local traceback, pcall = debug.traceback, pcall
function core.traceback(err)
  -- an attached debugger stops here, where the stack still shows the error
  local onError = core.onError
  if onError then onError(err) end
  if type(err) ~= "string" then
    local ok, text = pcall(tostring, err)
    err = ok and text or ("(error object is a " .. type(err) .. " value)")
  end
  local text = traceback(err, 2)
  return text
end

-- Script files come only through the host's loader: require's Lua searcher, loadfile and dofile. The preload
-- and C searchers stay. A file that loaded under one require name is the same module under any other name
-- that leads to it ("a.b" and "a/b", "pl" and "pl.init"). Their messages are plain Lua's: a module that does not
-- compile and a file that cannot be opened carry no position of this file in front.
function core.installLoaders(searchEntry, loadFileEntry, pathEntry)
  local hostPath = wrap(pathEntry, 1)
  local loaded, moduleOfFile = package.loaded, {}
  local setfenv = setfenv
  package.loaders[2] = function(name)
    local chunk, file = searchEntry(name)
    -- a tail call, so the traceback goes from error to require as plain Lua's does
    if chunk == ERR then return error(file, 0) end
    if type(chunk) ~= "function" then return chunk end
    local first = moduleOfFile[file]
    if first ~= nil and first ~= name and loaded[first] ~= nil then
      return function() return loaded[first] end
    end
    moduleOfFile[file] = name
    return chunk
  end

  local function loadfile(filename, mode, env)
    if filename == nil then return nil, "loadfile needs a file name: scripts have no standard input" end
    local kind = type(filename)
    if kind ~= "string" and kind ~= "number" then
      error("bad argument #1 to 'loadfile' (string expected, got " .. kind .. ")", 2)
    end
    if mode ~= nil and type(mode) ~= "string" then
      error("bad argument #2 to 'loadfile' (string expected, got " .. type(mode) .. ")", 2)
    end
    local chunk, err = loadFileEntry(tostring(filename), mode or "bt")
    if chunk == ERR then error(err, 2) end
    if chunk and env ~= nil then setfenv(chunk, env) end
    return chunk, err
  end
  _G.loadfile = loadfile
  _G.dofile = function(filename)
    local chunk, err = loadfile(filename)
    if not chunk then error(err, 0) end
    return chunk()
  end

  rawset(package, "path", nil)
  setmetatable(package, {
    __index = function(_, k) if k == "path" then return hostPath() end end,
    __newindex = function(t, k, v)
      if k == "path" then
        error("package.path is read-only: scripts are found by the host's loader, in its search folders in file mode "
          .. "or in the script bundles in bundle mode, never through package.path", 2)
      end
      rawset(t, k, v)
    end,
  })
end

return core
