-- Draws the demo's pictures as PNG files: luajit pictures.lua <folder>. Pixels are computed here, so the
-- repository holds no binary art. The PNGs are stored uncompressed (deflate "stored" blocks).
local bit = require("bit")

local crcTable = {}
for n = 0, 255 do
  local c = n
  for _ = 1, 8 do
    if bit.band(c, 1) ~= 0 then c = bit.bxor(0xEDB88320, bit.rshift(c, 1)) else c = bit.rshift(c, 1) end
  end
  crcTable[n] = c
end

local function crc32(s)
  local c = 0xFFFFFFFF
  for i = 1, #s do c = bit.bxor(crcTable[bit.band(bit.bxor(c, s:byte(i)), 0xFF)], bit.rshift(c, 8)) end
  return bit.bxor(c, 0xFFFFFFFF)
end

local function be32(n)
  return string.char(bit.band(bit.rshift(n, 24), 0xFF), bit.band(bit.rshift(n, 16), 0xFF), bit.band(bit.rshift(n, 8), 0xFF), bit.band(n, 0xFF))
end

local function chunk(kind, data) return be32(#data) .. kind .. data .. be32(crc32(kind .. data)) end

local function zlibStored(raw)
  local parts, a, b = { "\120\1" }, 1, 0
  for i = 1, #raw do a = (a + raw:byte(i)) % 65521; b = (b + a) % 65521 end
  local pos = 1
  repeat
    local piece = raw:sub(pos, pos + 65534)
    pos = pos + #piece
    local final = pos > #raw and 1 or 0
    local len = #piece
    local nlen = bit.band(bit.bnot(len), 0xFFFF)
    parts[#parts + 1] = string.char(final, bit.band(len, 0xFF), bit.rshift(len, 8), bit.band(nlen, 0xFF), bit.rshift(nlen, 8)) .. piece
  until pos > #raw
  parts[#parts + 1] = be32(b * 65536 + a)
  return table.concat(parts)
end

-- pixel(x, y) returns r, g, b, a in 0..255; y = 0 is the top row.
local function writePng(path, width, height, pixel)
  local rows = {}
  for y = 0, height - 1 do
    local row = { "\0" }
    for x = 0, width - 1 do
      local r, g, b, a = pixel(x, y)
      row[#row + 1] = string.char(r, g, b, a)
    end
    rows[#rows + 1] = table.concat(row)
  end
  local header = be32(width) .. be32(height) .. "\8\6\0\0\0"
  local file = assert(io.open(path, "wb"))
  file:write("\137PNG\r\n\26\n", chunk("IHDR", header), chunk("IDAT", zlibStored(table.concat(rows))), chunk("IEND", ""))
  file:close()
end

local function clamp(v) v = math.floor(v + 0.5); if v < 0 then return 0 elseif v > 255 then return 255 end return v end

local folder = assert(arg[1], "usage: luajit pictures.lua <folder>")

-- Night sky: a vertical gradient with a few soft stars.
writePng(folder .. "/bg.png", 128, 72, function(x, y)
  local t = y / 71
  local r, g, b = 18 + 20 * t, 24 + 40 * t, 54 + 50 * t
  if (x * 7 + y * 13) % 97 == 0 and y < 50 then r, g, b = 230, 230, 255 end
  return clamp(r), clamp(g), clamp(b), 255
end)

-- Progress bar fill: a warm horizontal gradient with a lighter top edge.
writePng(folder .. "/bar.png", 64, 16, function(x, y)
  local t = x / 63
  local shine = y < 5 and 30 or 0
  return clamp(240 + shine), clamp(140 + 80 * t + shine), clamp(40 + shine), 255
end)

-- The light at the bar's end: a round glow that fades out.
writePng(folder .. "/light.png", 32, 32, function(x, y)
  local dx, dy = (x - 15.5) / 16, (y - 15.5) / 16
  local d = math.sqrt(dx * dx + dy * dy)
  local a = d < 1 and (1 - d) ^ 2 * 255 or 0
  return 255, 250, 220, clamp(a)
end)

-- Tip panel background: a flat dark plate with a one-pixel border.
writePng(folder .. "/panel.png", 32, 32, function(x, y)
  if x == 0 or y == 0 or x == 31 or y == 31 then return 140, 160, 200, 255 end
  return 28, 34, 52, 235
end)
