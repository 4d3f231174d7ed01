-- Draws the mask picture of the demo's map 1 (one pixel per cell, colours as docs/maps.md's legend):
-- luajit maps/mask.lua <mask.png>. The map tool turns it into the map file and its picture pieces.
local here = arg[0]:match("^(.*)/") or "."
local writePng = dofile(here .. "/../png.lua").write

local WIDTH, HEIGHT = 60, 32
local ROCK, GRASS, SAND, WATER, SHADE, BIRTH = { 0, 0, 0 }, { 255, 255, 255 }, { 255, 255, 0 }, { 0, 0, 255 }, { 128, 128, 128 }, { 0, 255, 0 }

-- Cells by column and row, row 0 at the bottom.
local function ground(x, y)
  if x == 0 or y == 0 or x == WIDTH - 1 or y == HEIGHT - 1 then return ROCK end
  if x >= 3 and x <= 4 and y >= 3 and y <= 4 then return BIRTH end
  -- A rock ridge down the middle with two passes.
  if x >= 28 and x <= 30 and not (y >= 6 and y <= 8) and not (y >= 24 and y <= 26) then return ROCK end
  -- A pond of rocks in the west, shallow water and a sand bank to jump over in the east.
  local dx, dy = x - 14, y - 20
  if dx * dx + dy * dy * 2 < 30 then return ROCK end
  if x >= 40 and x <= 52 and y >= 12 and y <= 17 then return WATER end
  if x >= 40 and x <= 52 and y >= 18 and y <= 19 then return SAND end
  if (x * 7 + y * 11) % 13 == 0 and y > 22 and x < 26 then return SHADE end
  return GRASS
end

local out = assert(arg[1], "usage: luajit maps/mask.lua <mask.png>")
writePng(out, WIDTH, HEIGHT, function(px, py)
  local c = ground(px, HEIGHT - 1 - py)
  return c[1], c[2], c[3], 255
end)
