-- Draws the demo's pictures as PNG files: luajit pictures.lua <folder>. Pixels are computed here, so the
-- repository holds no binary art. The PNGs are stored uncompressed (deflate "stored" blocks).
local here = arg[0]:match("^(.*/)") or "./"
local png = dofile(here .. "png.lua")
local writePng, clamp = png.write, png.clamp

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

-- The UI demo's pictures, in the bundles beside the update screen's.
local assets = folder .. "/.."

-- Logo: a "V" of two warm strokes on a round dark plate.
writePng(assets .. "/login/logo.png", 96, 96, function(x, y)
  local dx, dy = (x - 47.5) / 48, (y - 47.5) / 48
  if dx * dx + dy * dy > 1 then return 0, 0, 0, 0 end
  local stroke = math.abs(math.abs(x - 47.5) - (72 - y) * 0.55) < 6 and y > 18 and y < 74
  if stroke then return clamp(250 - y), clamp(150 + y), 70, 255 end
  return 30, 36, 60, 255
end)

-- Chat pictures: a magenta gem and a gold coin.
writePng(assets .. "/lobby/gem.png", 32, 32, function(x, y)
  local d = math.abs(x - 15.5) + math.abs(y - 15.5)
  if d > 15 then return 0, 0, 0, 0 end
  local shine = (x < 16 and y < 16) and 40 or 0
  return clamp(210 + shine), clamp(40 + shine), clamp(190 + shine), 255
end)

writePng(assets .. "/lobby/coin.png", 32, 32, function(x, y)
  local dx, dy = x - 15.5, y - 15.5
  local d = math.sqrt(dx * dx + dy * dy)
  if d > 15 then return 0, 0, 0, 0 end
  local rim = d > 12 and -40 or 0
  return clamp(250 + rim), clamp(200 + rim), clamp(50 + rim), 255
end)

-- The travel loading bar: a cool gradient.
writePng(assets .. "/lobby/bar.png", 64, 16, function(x, y)
  local t = x / 63
  return clamp(60 + 60 * t), clamp(170 + 60 * t), 240, 255
end)
