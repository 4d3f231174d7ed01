-- Draws the pictures of the demo's animations and effects: luajit anim_pictures.lua <folder>. The walker is a
-- small figure in six frames (two breathing idle frames, four walking frames); the spark is a soft round glow
-- that the particle colours tint.
local here = arg[0]:match("^(.*/)") or "./"
local png = dofile(here .. "png.lua")
local clamp = png.clamp

local folder = assert(arg[1], "usage: luajit anim_pictures.lua <folder>")

local W, H = 32, 48

-- One frame of the walker: legs swing by `stride` pixels, the body rises by `lift`, arms swing against the legs.
local function walker(path, stride, lift)
  png.write(path, W, H, function(x, y)
    local cy = y + lift
    -- head: a round face with two eyes looking right
    local hx, hy = x - 16, cy - 10
    if hx * hx + hy * hy <= 49 then
      if (x == 18 or x == 21) and cy == 9 then return 30, 30, 50, 255 end
      return 250, 214, 170, 255
    end
    -- hair
    if hx * hx + hy * hy <= 64 and cy < 8 then return 90, 50, 30, 255 end
    -- body: a teal tunic
    if x >= 10 and x <= 22 and cy >= 17 and cy <= 32 then return 40, 170, 160, 255 end
    -- belt
    if x >= 10 and x <= 22 and cy == 29 then return 240, 200, 60, 255 end
    -- arms swinging against the legs
    local armFront, armBack = 16 - stride, 16 + stride
    if cy >= 19 and cy <= 30 and (math.abs(x - (armFront - 8 + (cy - 19) * stride / 11)) < 1.6 or math.abs(x - (armBack + 8 - 16 + (cy - 19) * -stride / 11)) < 1.6) then
      return 250, 214, 170, 255
    end
    -- legs
    if y >= 33 and y <= 46 then
      local t = (y - 33) / 13
      local left, right = 13 - stride * t, 19 + stride * t
      if math.abs(x - left) < 2 or math.abs(x - right) < 2 then return 60, 60, 110, 255 end
    end
    return 0, 0, 0, 0
  end)
end

walker(folder .. "/idle_0.png", 0, 0)
walker(folder .. "/idle_1.png", 0, 1)
walker(folder .. "/walk_0.png", 4, 0)
walker(folder .. "/walk_1.png", 0, 1)
walker(folder .. "/walk_2.png", -4, 0)
walker(folder .. "/walk_3.png", 0, 1)

png.write(folder .. "/spark.png", 32, 32, function(x, y)
  local dx, dy = (x - 15.5) / 16, (y - 15.5) / 16
  local d = math.sqrt(dx * dx + dy * dy)
  local a = d < 1 and (1 - d) ^ 1.6 * 255 or 0
  return 255, 255, 255, clamp(a)
end)
