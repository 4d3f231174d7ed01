-- Writes the demo's sounds as 16-bit mono WAV files into the folder given (the built-in resources' "sound/"):
-- "bgm_lobby.wav", a looping four-bar arpeggio, and "click.wav", a short bright blip for buttons.
-- usage: luajit sounds.lua <folder>
local bit = require("bit")
local folder = assert(arg[1], "usage: luajit sounds.lua <folder>")
os.execute("mkdir -p '" .. folder .. "'")

local RATE = 22050

local function le(n, bytes)
  local out = {}
  for i = 1, bytes do out[i] = string.char(bit.band(bit.rshift(n, 8 * (i - 1)), 0xFF)) end
  return table.concat(out)
end

local function writeWav(path, samples)
  local body = {}
  for i = 1, #samples do
    local v = math.floor(math.max(-1, math.min(1, samples[i])) * 32767 + 0.5)
    if v < 0 then v = v + 65536 end
    body[i] = string.char(bit.band(v, 0xFF), bit.rshift(v, 8))
  end
  local data = table.concat(body)
  local file = assert(io.open(path, "wb"))
  file:write("RIFF", le(36 + #data, 4), "WAVEfmt ", le(16, 4), le(1, 2), le(1, 2), le(RATE, 4), le(RATE * 2, 4), le(2, 2), le(16, 2),
    "data", le(#data, 4), data)
  file:close()
end

-- A plucked note: a few harmonics under a fast attack and an exponential decay.
local function note(samples, start, hz, seconds, loud)
  local first = math.floor(start * RATE)
  for i = 0, math.floor(seconds * RATE) - 1 do
    local t = i / RATE
    local envelope = math.min(1, t * 200) * math.exp(-t * 5)
    local wave = math.sin(2 * math.pi * hz * t) + 0.4 * math.sin(4 * math.pi * hz * t) + 0.15 * math.sin(6 * math.pi * hz * t)
    local at = first + i + 1
    if samples[at] then samples[at] = samples[at] + loud * envelope * wave end
  end
end

local function silence(seconds)
  local samples = {}
  for i = 1, math.floor(seconds * RATE) do samples[i] = 0 end
  return samples
end

-- Four bars of a I-vi-IV-V arpeggio at 100 beats a minute, eighth notes, a bass note on each bar.
local function music()
  local beat = 60 / 100
  local chords = { { 261.63, 329.63, 392.00 }, { 220.00, 261.63, 329.63 }, { 174.61, 220.00, 261.63 }, { 196.00, 246.94, 293.66 } }
  local samples = silence(16 * beat)
  for bar, chord in ipairs(chords) do
    local bar0 = (bar - 1) * 4 * beat
    note(samples, bar0, chord[1] / 2, 4 * beat, 0.22)
    for step = 0, 7 do
      note(samples, bar0 + step * beat / 2, chord[step % 3 + 1] * (step >= 6 and 2 or 1), beat, 0.16)
    end
  end
  return samples
end

local function click()
  local samples = silence(0.12)
  for i = 1, #samples do
    local t = (i - 1) / RATE
    samples[i] = 0.5 * math.exp(-t * 40) * math.sin(2 * math.pi * (1800 - 6000 * t) * t)
  end
  return samples
end

writeWav(folder .. "/bgm_lobby.wav", music())
writeWav(folder .. "/click.wav", click())
