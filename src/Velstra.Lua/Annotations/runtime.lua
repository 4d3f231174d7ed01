---@meta
-- What the runtime's own scripts give every game: value types, per-frame events, waiting helpers, IsNil, print.

Engine = Engine or {}

---@class Engine.Vector2
---@field x number
---@field y number
---@field magnitude number read-only
---@field sqrMagnitude number read-only
---@field normalized Engine.Vector2 read-only
---@field zero Engine.Vector2 static, a fresh value on each read (also one, up, down, left, right)
---@operator add(Engine.Vector2): Engine.Vector2
---@operator sub(Engine.Vector2): Engine.Vector2
---@operator mul(number): Engine.Vector2
---@operator div(number): Engine.Vector2
---@operator unm: Engine.Vector2
---@overload fun(x?: number, y?: number): Engine.Vector2
Engine.Vector2 = {}
---@param x? number
---@param y? number
---@return Engine.Vector2
function Engine.Vector2.New(x, y) end
---@param x? number
---@param y? number
function Engine.Vector2:Set(x, y) end
---@return Engine.Vector2
function Engine.Vector2:Clone() end
---@param a Engine.Vector2
---@param b Engine.Vector2
---@return number
function Engine.Vector2.Dot(a, b) end
---@param v Engine.Vector2
---@return number
function Engine.Vector2.Magnitude(v) end
---@param v Engine.Vector2
---@return number
function Engine.Vector2.SqrMagnitude(v) end
---@param v Engine.Vector2
---@return Engine.Vector2
function Engine.Vector2.Normalize(v) end
---@param a Engine.Vector2
---@param b Engine.Vector2
---@return number
function Engine.Vector2.Distance(a, b) end
---@param a Engine.Vector2
---@param b Engine.Vector2
---@param t number clamped to 0..1
---@return Engine.Vector2
function Engine.Vector2.Lerp(a, b, t) end
---@param a Engine.Vector2
---@param b Engine.Vector2
---@return number degrees
function Engine.Vector2.Angle(a, b) end

---@class Engine.Vector3
---@field x number
---@field y number
---@field z number
---@field magnitude number read-only
---@field sqrMagnitude number read-only
---@field normalized Engine.Vector3 read-only
---@field zero Engine.Vector3 static, a fresh value on each read (also one, up, down, left, right, forward, back)
---@operator add(Engine.Vector3): Engine.Vector3
---@operator sub(Engine.Vector3): Engine.Vector3
---@operator mul(number): Engine.Vector3
---@operator div(number): Engine.Vector3
---@operator unm: Engine.Vector3
---@overload fun(x?: number, y?: number, z?: number): Engine.Vector3
Engine.Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return Engine.Vector3
function Engine.Vector3.New(x, y, z) end
---@param x? number
---@param y? number
---@param z? number
function Engine.Vector3:Set(x, y, z) end
---@return Engine.Vector3
function Engine.Vector3:Clone() end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return number
function Engine.Vector3.Dot(a, b) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Cross(a, b) end
---@param v Engine.Vector3
---@return number
function Engine.Vector3.Magnitude(v) end
---@param v Engine.Vector3
---@return number
function Engine.Vector3.SqrMagnitude(v) end
---@param v Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Normalize(v) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return number
function Engine.Vector3.Distance(a, b) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@param t number clamped to 0..1
---@return Engine.Vector3
function Engine.Vector3.Lerp(a, b, t) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Scale(a, b) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Max(a, b) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Min(a, b) end
---@param a Engine.Vector3
---@param b Engine.Vector3
---@return number degrees
function Engine.Vector3.Angle(a, b) end
---@param v Engine.Vector3
---@param maxLength number
---@return Engine.Vector3
function Engine.Vector3.ClampMagnitude(v, maxLength) end
---@param current Engine.Vector3
---@param target Engine.Vector3
---@param maxDelta number
---@return Engine.Vector3
function Engine.Vector3.MoveTowards(current, target, maxDelta) end

---@class Engine.Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@field magnitude number read-only
---@operator add(Engine.Vector4): Engine.Vector4
---@operator sub(Engine.Vector4): Engine.Vector4
---@operator mul(number): Engine.Vector4
---@operator div(number): Engine.Vector4
---@operator unm: Engine.Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): Engine.Vector4
Engine.Vector4 = {}
---@return Engine.Vector4
function Engine.Vector4.New(x, y, z, w) end
---@return Engine.Vector4
function Engine.Vector4:Clone() end
---@param a Engine.Vector4
---@param b Engine.Vector4
---@return number
function Engine.Vector4.Dot(a, b) end
---@param v Engine.Vector4
---@return number
function Engine.Vector4.Magnitude(v) end
---@param a Engine.Vector4
---@param b Engine.Vector4
---@param t number clamped to 0..1
---@return Engine.Vector4
function Engine.Vector4.Lerp(a, b, t) end

---@class Engine.Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field eulerAngles Engine.Vector3 read-only
---@field normalized Engine.Quaternion read-only
---@field identity Engine.Quaternion static, a fresh value on each read
---@operator mul(Engine.Quaternion): Engine.Quaternion
---@operator mul(Engine.Vector3): Engine.Vector3
---@overload fun(x?: number, y?: number, z?: number, w?: number): Engine.Quaternion
Engine.Quaternion = {}
---@return Engine.Quaternion
function Engine.Quaternion.New(x, y, z, w) end
---@param a Engine.Quaternion
---@param b Engine.Quaternion
---@return number
function Engine.Quaternion.Dot(a, b) end
---@param angle number degrees
---@param axis Engine.Vector3
---@return Engine.Quaternion
function Engine.Quaternion.AngleAxis(angle, axis) end
---@param x number degrees
---@param y number degrees
---@param z number degrees
---@return Engine.Quaternion
function Engine.Quaternion.Euler(x, y, z) end
---@param q Engine.Quaternion
---@return Engine.Quaternion
function Engine.Quaternion.Inverse(q) end
---@param q Engine.Quaternion
---@return Engine.Quaternion
function Engine.Quaternion.Normalize(q) end
---@param a Engine.Quaternion
---@param b Engine.Quaternion
---@return number degrees
function Engine.Quaternion.Angle(a, b) end
---@param q Engine.Quaternion
---@return Engine.Vector3
function Engine.Quaternion.ToEulerAngles(q) end
---@param q Engine.Quaternion
---@param v Engine.Vector3
---@return Engine.Vector3
function Engine.Quaternion.MulVec3(q, v) end
---@param a Engine.Quaternion
---@param b Engine.Quaternion
---@param t number clamped to 0..1
---@return Engine.Quaternion
function Engine.Quaternion.Slerp(a, b, t) end

---@class Engine.Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field grayscale number read-only
---@field red Engine.Color static, a fresh value on each read (also green, blue, white, black, yellow, cyan, magenta, gray, clear)
---@operator add(Engine.Color): Engine.Color
---@operator sub(Engine.Color): Engine.Color
---@operator mul(number): Engine.Color
---@operator div(number): Engine.Color
---@overload fun(r?: number, g?: number, b?: number, a?: number): Engine.Color
Engine.Color = {}
---@return Engine.Color
function Engine.Color.New(r, g, b, a) end
---@param a Engine.Color
---@param b Engine.Color
---@param t number clamped to 0..1
---@return Engine.Color
function Engine.Color.Lerp(a, b, t) end

---A list of listeners called in order; each runs protected, an error is logged and the others still run.
---@class Event
---@overload fun(a?: any, b?: any)
local Event = {}
---@param fn function called as fn(obj, a, b) when obj is given, otherwise fn(a, b)
---@param obj? any
function Event:Add(fn, obj) end
---@param fn function
---@param obj? any
function Event:Remove(fn, obj) end
function Event:Clear() end
---@return integer
function Event:Count() end

---An event of your own: changed:Add(fn), changed(a, b).
---@param name? string
---@return Event
function event(name) end

---Every frame: listeners get (deltaTime, unscaledDeltaTime).
---@type Event
UpdateBeat = nil
---Every frame after Update.
---@type Event
LateUpdateBeat = nil
---Every 0.02 s of game time: listeners get (fixedDeltaTime).
---@type Event
FixedUpdateBeat = nil

---Runs fn at once as a script task until its first wait.
---@param fn fun(...)
---@param ... any
---@return thread
function coroutine.start(fn, ...) end

---The task does not resume again.
---@param task thread
function coroutine.stop(task) end

---Inside a task: waits seconds of game time (scaled).
---@param seconds number
function coroutine.wait(seconds) end

---Inside a task: waits frames (1 by default).
---@param frames? integer
function coroutine.step(frames) end

---Inside a task: waits for an engine asynchronous operation (web requests, bundle and scene loads).
---@param operation Engine.AsyncOperation
function coroutine.www(operation) end

---True for nil and for a destroyed engine object.
---@param value any
---@return boolean
function IsNil(value) end
