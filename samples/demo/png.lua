-- Writes RGBA PNG files from a pixel function, stored uncompressed (deflate "stored" blocks), for the demo's
-- picture scripts: local png = dofile(folder .. "png.lua"); png.write(path, width, height, pixel).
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

return { write = writePng, clamp = clamp }
