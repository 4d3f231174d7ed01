-- Engine value types as Lua tables: Vector2, Vector3, Vector4 (x, y, z, w), Quaternion (x, y, z, w) and
-- Color (r, g, b, a). C# builds and reads these tables; the arithmetic lives here so it never leaves Lua.
local core = ...
local V = core.values
local sqrt, acos, cos, sin, atan2, asin, min, max, abs, pi = math.sqrt, math.acos, math.cos, math.sin, math.atan2,
  math.asin, math.min, math.max, math.abs, math.pi
local getmetatable, setmetatable, pairs, rawget, type, format = getmetatable, setmetatable, pairs, rawget, type,
  string.format
local Deg2Rad, Rad2Deg = pi / 180, 180 / pi

local function clamp01(t, ...) return t < 0 and 0 or (t > 1 and 1 or t) end
local function wrap360(a, ...) a = a * Rad2Deg % 360 return a < 0 and a + 360 or a end

-- computed members (v.magnitude, v.normalized) next to the methods
local function withProperties(cls, properties)
  cls.__index = function(t, k, ...)
    local p = properties[k]
    if p ~= nil then return p(t) end
    return cls[k]
  end
end

---------------------------------------------------------------------------- Vector3
local Vector3 = V.Vector3
local function v3(x, y, z, ...) return setmetatable({ x = x, y = y, z = z }, Vector3) end
function Vector3.New(x, y, z, ...) return v3(x or 0, y or 0, z or 0) end
function Vector3:Set(x, y, z, ...) self.x, self.y, self.z = x or 0, y or 0, z or 0 end
function Vector3:Clone(...) return v3(self.x, self.y, self.z) end
function Vector3.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b, ...) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Magnitude(v, ...) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.SqrMagnitude(v, ...) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Normalize(v, ...)
  local m = Vector3.Magnitude(v)
  if m > 1e-5 then return v3(v.x / m, v.y / m, v.z / m) end
  return v3(0, 0, 0)
end
function Vector3.Distance(a, b, ...)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t, ...)
  t = clamp01(t)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b, ...) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b, ...) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b, ...) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b, ...)
  local d = Vector3.Magnitude(a) * Vector3.Magnitude(b)
  if d < 1e-15 then return 0 end
  local c = Vector3.Dot(a, b) / d
  return acos(c < -1 and -1 or (c > 1 and 1 or c)) * Rad2Deg
end
function Vector3.ClampMagnitude(v, maxLength, ...)
  local m = Vector3.Magnitude(v)
  if m > maxLength then return v * (maxLength / m) end
  return v3(v.x, v.y, v.z)
end
function Vector3.MoveTowards(current, target, maxDelta, ...)
  local d = target - current
  local m = Vector3.Magnitude(d)
  if m <= maxDelta or m == 0 then return target:Clone() end
  return current + d * (maxDelta / m)
end
Vector3.__add = function(a, b, ...) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b, ...) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b, ...)
  if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d, ...) return v3(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a, ...) return v3(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b, ...)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(v, ...) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
withProperties(Vector3, { magnitude = Vector3.Magnitude, sqrMagnitude = Vector3.SqrMagnitude, normalized = Vector3.Normalize })
for name, xyz in pairs({ zero = { 0, 0, 0 }, one = { 1, 1, 1 }, up = { 0, 1, 0 }, down = { 0, -1, 0 },
  left = { -1, 0, 0 }, right = { 1, 0, 0 }, forward = { 0, 0, 1 }, back = { 0, 0, -1 } }) do
  local x, y, z = xyz[1], xyz[2], xyz[3]
  Vector3["get_" .. name] = function(...) return v3(x, y, z) end
end

---------------------------------------------------------------------------- Vector2
local Vector2 = V.Vector2
local function v2(x, y, ...) return setmetatable({ x = x, y = y }, Vector2) end
function Vector2.New(x, y, ...) return v2(x or 0, y or 0) end
function Vector2:Set(x, y, ...) self.x, self.y = x or 0, y or 0 end
function Vector2:Clone(...) return v2(self.x, self.y) end
function Vector2.Dot(a, b, ...) return a.x * b.x + a.y * b.y end
function Vector2.Magnitude(v, ...) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.SqrMagnitude(v, ...) return v.x * v.x + v.y * v.y end
function Vector2.Normalize(v, ...)
  local m = Vector2.Magnitude(v)
  if m > 1e-5 then return v2(v.x / m, v.y / m) end
  return v2(0, 0)
end
function Vector2.Distance(a, b, ...) return Vector2.Magnitude(a - b) end
function Vector2.Lerp(a, b, t, ...)
  t = clamp01(t)
  return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2.Angle(a, b, ...)
  local d = Vector2.Magnitude(a) * Vector2.Magnitude(b)
  if d < 1e-15 then return 0 end
  local c = Vector2.Dot(a, b) / d
  return acos(c < -1 and -1 or (c > 1 and 1 or c)) * Rad2Deg
end
Vector2.__add = function(a, b, ...) return v2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b, ...) return v2(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b, ...)
  if type(a) == "number" then return v2(a * b.x, a * b.y) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d, ...) return v2(a.x / d, a.y / d) end
Vector2.__unm = function(a, ...) return v2(-a.x, -a.y) end
Vector2.__eq = function(a, b, ...)
  local dx, dy = a.x - b.x, a.y - b.y
  return dx * dx + dy * dy < 1e-10
end
Vector2.__tostring = function(v, ...) return format("(%.2f, %.2f)", v.x, v.y) end
withProperties(Vector2, { magnitude = Vector2.Magnitude, sqrMagnitude = Vector2.SqrMagnitude, normalized = Vector2.Normalize })
for name, xy in pairs({ zero = { 0, 0 }, one = { 1, 1 }, up = { 0, 1 }, down = { 0, -1 }, left = { -1, 0 }, right = { 1, 0 } }) do
  local x, y = xy[1], xy[2]
  Vector2["get_" .. name] = function(...) return v2(x, y) end
end

---------------------------------------------------------------------------- Vector4
local Vector4 = V.Vector4
local function v4(x, y, z, w, ...) return setmetatable({ x = x, y = y, z = z, w = w }, Vector4) end
function Vector4.New(x, y, z, w, ...) return v4(x or 0, y or 0, z or 0, w or 0) end
function Vector4:Clone(...) return v4(self.x, self.y, self.z, self.w) end
function Vector4.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(v, ...) return sqrt(Vector4.Dot(v, v)) end
function Vector4.Lerp(a, b, t, ...)
  t = clamp01(t)
  return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
Vector4.__add = function(a, b, ...) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b, ...) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b, ...)
  if type(a) == "number" then a, b = b, a end
  return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__div = function(a, d, ...) return v4(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a, ...) return v4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b, ...)
  local d = a - b
  return Vector4.Dot(d, d) < 1e-10
end
Vector4.__tostring = function(v, ...) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end
withProperties(Vector4, { magnitude = Vector4.Magnitude })

---------------------------------------------------------------------------- Quaternion
local Quaternion = V.Quaternion
local function q4(x, y, z, w, ...) return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion) end
function Quaternion.New(x, y, z, w, ...) return q4(x or 0, y or 0, z or 0, w or 1) end
function Quaternion.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.AngleAxis(angle, axis, ...)
  local n = Vector3.Normalize(axis)
  local h = angle * Deg2Rad * 0.5
  local s = sin(h)
  return q4(n.x * s, n.y * s, n.z * s, cos(h))
end
-- rotation about z, then x, then y (degrees)
function Quaternion.Euler(x, y, z, ...)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx = Quaternion.AngleAxis(x, Vector3.New(1, 0, 0))
  local qy = Quaternion.AngleAxis(y, Vector3.New(0, 1, 0))
  local qz = Quaternion.AngleAxis(z, Vector3.New(0, 0, 1))
  return qy * qx * qz
end
function Quaternion.Inverse(q, ...) return q4(-q.x, -q.y, -q.z, q.w) end
function Quaternion.Normalize(q, ...)
  local m = sqrt(Quaternion.Dot(q, q))
  if m < 1e-6 then return q4(0, 0, 0, 1) end
  return q4(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Quaternion.Angle(a, b, ...)
  local d = abs(Quaternion.Dot(a, b))
  return d >= 1 and 0 or acos(d) * 2 * Rad2Deg
end
function Quaternion.ToEulerAngles(q, ...)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local sx = 2 * (w * x - y * z)
  local ex
  if abs(sx) >= 1 then ex = (sx > 0 and 1 or -1) * pi / 2 else ex = asin(sx) end
  local ey = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y))
  local ez = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z))
  return Vector3.New(wrap360(ex), wrap360(ey), wrap360(ez))
end
function Quaternion.MulVec3(q, v, ...)
  local x2, y2, z2 = q.x * 2, q.y * 2, q.z * 2
  local xx, yy, zz = q.x * x2, q.y * y2, q.z * z2
  local xy, xz, yz = q.x * y2, q.x * z2, q.y * z2
  local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
  return v3((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
    (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
    (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end
function Quaternion.Slerp(a, b, t, ...)
  t = clamp01(t)
  local d = Quaternion.Dot(a, b)
  if d < 0 then b, d = q4(-b.x, -b.y, -b.z, -b.w), -d end
  if d > 0.9995 then
    return Quaternion.Normalize(q4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t))
  end
  local theta = acos(d)
  local sa, sb = sin((1 - t) * theta) / sin(theta), sin(t * theta) / sin(theta)
  return q4(a.x * sa + b.x * sb, a.y * sa + b.y * sb, a.z * sa + b.z * sb, a.w * sa + b.w * sb)
end
Quaternion.__mul = function(a, b, ...)
  if getmetatable(b) == Vector3 then return Quaternion.MulVec3(a, b) end
  return q4(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b, ...) return Quaternion.Dot(a, b) > 1 - 1e-6 end
Quaternion.__tostring = function(q, ...) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end
withProperties(Quaternion, { eulerAngles = Quaternion.ToEulerAngles, normalized = Quaternion.Normalize })
Quaternion.get_identity = function(...) return q4(0, 0, 0, 1) end

---------------------------------------------------------------------------- Color
local Color = V.Color
local function c4(r, g, b, a, ...) return setmetatable({ r = r, g = g, b = b, a = a }, Color) end
function Color.New(r, g, b, a, ...) return c4(r or 0, g or 0, b or 0, a or 1) end
function Color.Lerp(a, b, t, ...)
  t = clamp01(t)
  return c4(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
Color.__add = function(a, b, ...) return c4(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b, ...) return c4(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b, ...)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return c4(a.r * b, a.g * b, a.b * b, a.a * b) end
  return c4(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, d, ...) return c4(a.r / d, a.g / d, a.b / d, a.a / d) end
Color.__eq = function(a, b, ...)
  local dr, dg, db, da = a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a
  return dr * dr + dg * dg + db * db + da * da < 1e-10
end
Color.__tostring = function(c, ...) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
withProperties(Color, { grayscale = function(c, ...) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end })
for name, rgba in pairs({ red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
  black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 }, magenta = { 1, 0, 1, 1 },
  gray = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 } }) do
  local r, g, b, a = rgba[1], rgba[2], rgba[3], rgba[4]
  Color["get_" .. name] = function(...) return c4(r, g, b, a) end
end

-- constants read as Class.name give a fresh value: Vector3.up, Color.red, Quaternion.identity
for _, cls in pairs(V) do
  setmetatable(cls, {
    __call = function(_, ...) return cls.New(...) end,
    __index = function(_, k, ...)
      local g = rawget(cls, "get_" .. k)
      if g then return g() end
    end,
  })
end
