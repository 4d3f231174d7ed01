-- The demo's map scene: logs in to the demo game server (Velstra.Tools serve-game), enters map 1 (its picture
-- pieces and map file from the bundle "mapasset/1.rbnd"), walks where the player clicks along MapManager:FindWay,
-- shows the other players walking and sends chat lines to everyone on the map. "Back" or Escape (a phone's back
-- key) returns to the main screen. docs/network.md has the protocol.
local Effects = require("demo.Effects")
local W = require("demo.ui.Widgets")
local Guest = require("demo.Guest")

local MapScene = {}

local P = {
  LOGIN = 1001, LOGIN_OK = 1002, ENTER = 1003, ENTERED = 1004, JOINED = 1005, MOVE = 1006, MOVED = 1007,
  REJECTED = 1008, CHAT = 1009, CHAT_LINE = 1010, LEFT = 1012, REFUSED = 1099,
}
local UI_LAYER = 5
local MAP_ID = 1
local ORIGIN_X, ORIGIN_Y = 40, 60 -- the map's bottom-left corner on the 1280 x 720 screen
local SPEED = 240 -- map pixels per second
local MARKER = 16
local PHRASES = { "Hello!", "Follow me", "Nice map" }
local ME_COLOR, OTHER_COLOR = Engine.Color.New(1, 0.2, 0.15, 1), Engine.Color.New(0.2, 0.45, 1, 1)

local scene
local mapBundle -- loaded once: the map scene may open again

local function node(name, parent, x, y, width, height)
  local go = Engine.GameObject.New(name)
  go.layer = UI_LAYER
  local rect = go:AddComponent(Engine.RectTransform)
  rect:SetParent(parent, false)
  rect.anchorMin = Engine.Vector2.New(0, 0)
  rect.anchorMax = Engine.Vector2.New(0, 0)
  rect.pivot = Engine.Vector2.New(0, 0)
  rect.anchoredPosition = Engine.Vector2.New(x, y)
  rect.sizeDelta = Engine.Vector2.New(width, height)
  return go, rect
end

local function label(parent, name, text, size, x, y, width, height, anchor)
  local go = node(name, parent, x, y, width, height)
  local t = go:AddComponent(Engine.Text)
  t.text = text
  t.fontSize = size
  t.alignment = anchor or Engine.TextAnchor.MiddleLeft
  t.color = Engine.Color.New(1, 1, 1, 1)
  t.raycastTarget = false
  return t
end

local function status(text)
  scene.status.text = text
  Velstra.Util.Log("[demo] " .. text)
end

local function send(protocol, write)
  local b = Velstra.ByteBuffer.New()
  b:WriteUint(protocol)
  if write then write(b) end
  scene.net:SendMessage(b)
end

-- A player's marker sits on the centre of the cell whose corner is its position.
local function place(player)
  player.rect.anchoredPosition = Engine.Vector2.New(player.x + 10 - MARKER / 2, player.y + 10 - MARKER / 2)
end

local function newPlayer(name, x, y, color)
  local go, rect = node("Player " .. name, scene.mapRect, 0, 0, MARKER, MARKER)
  local image = go:AddComponent(Engine.Image)
  image.color = color
  image.raycastTarget = false
  local player = { go = go, rect = rect, x = x, y = y, tx = x, ty = y, name = name }
  label(rect, "Name", name, 14, -42, MARKER, 100, 18, Engine.TextAnchor.MiddleCenter)
  player.walk = Effects.Walker(go, 36)
  place(player)
  return player
end

local function addChat(line)
  local lines = scene.chatLines
  lines[#lines + 1] = line
  if #lines > 5 then table.remove(lines, 1) end
  scene.chat.text = table.concat(lines, "\n")
end

local function onMessage(protocol, b)
  if protocol == P.LOGIN_OK then
    scene.myId = b:ReadInt()
    send(P.ENTER, function(m) m:WriteInt(MAP_ID) end)
  elseif protocol == P.ENTERED then
    local mapId, x, y = b:ReadInt(), b:ReadInt(), b:ReadInt()
    scene.me = newPlayer(scene.name, x, y, ME_COLOR)
    scene.me.path = {}
    for _ = 1, b:ReadUshort() do
      local id, name, ox, oy = b:ReadInt(), b:ReadString(), b:ReadInt(), b:ReadInt()
      scene.others[id] = newPlayer(name, ox, oy, OTHER_COLOR)
    end
    status(string.format("map %d entered as %s at %d,%d", mapId, scene.name, x, y))
  elseif protocol == P.JOINED then
    local id, name, x, y = b:ReadInt(), b:ReadString(), b:ReadInt(), b:ReadInt()
    scene.others[id] = newPlayer(name, x, y, OTHER_COLOR)
    addChat(name .. " came")
  elseif protocol == P.MOVED then
    local other = scene.others[b:ReadInt()]
    if other then other.tx, other.ty, other.walking = b:ReadInt(), b:ReadInt(), true end
  elseif protocol == P.REJECTED then
    local me = scene.me
    me.x, me.y = b:ReadInt(), b:ReadInt()
    me.tx, me.ty, me.path = me.x, me.y, {}
    place(me)
  elseif protocol == P.CHAT_LINE then
    local _, name, text = b:ReadInt(), b:ReadString(), b:ReadString()
    addChat(name .. ": " .. text)
  elseif protocol == P.LEFT then
    local id = b:ReadInt()
    local other = scene.others[id]
    if other then
      addChat(other.name .. " left")
      Engine.Object.Destroy(other.go)
      scene.others[id] = nil
    end
  elseif protocol == P.REFUSED then
    status("the server says: " .. b:ReadString())
  end
end

function MapScene.OnSocket(code, buffer)
  if code == Velstra.Protocal.Connect then
    send(P.LOGIN, function(b) b:WriteString(scene.name) end)
  elseif code == Velstra.Protocal.Message then
    onMessage(buffer:ReadUint(), buffer)
  else
    status("the game server is gone (" .. code .. ")")
  end
end

-- Walks where the player clicked: a path from the last point the server knows, the current step finished first.
local function walkTo(mx, my)
  local me = scene.me
  local way = scene.map:FindWay(me.tx, me.ty, mx, my)
  if way == nil then
    status(string.format("no way to %d,%d", mx, my))
    return
  end
  me.path = {}
  for i = 2, #way do me.path[#me.path + 1] = { x = way[i].x, y = way[i].y } end
  me.destination = #me.path > 0 and way[#way] or nil
end

local function step(player, dt)
  local dx, dy = player.tx - player.x, player.ty - player.y
  local d = math.sqrt(dx * dx + dy * dy)
  local reach = SPEED * dt
  if player.walk then player.walk(d > 0, dx) end
  if d <= reach then player.x, player.y = player.tx, player.ty
  else player.x, player.y = player.x + dx / d * reach, player.y + dy / d * reach end
  place(player)
  return d <= reach
end

local function update(dt)
  if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then
    MapScene.Close()
    return
  end
  local me = scene.me
  if me then
    if step(me, dt) and #me.path > 0 then
      local nextPoint = table.remove(me.path, 1)
      me.tx, me.ty = nextPoint.x, nextPoint.y
      send(P.MOVE, function(b) b:WriteInt(me.tx) b:WriteInt(me.ty) end)
    elseif me.destination and #me.path == 0 and me.x == me.tx and me.y == me.ty then
      status(string.format("arrived at %d,%d", me.x, me.y))
      me.destination = nil
    end
  end
  for _, other in pairs(scene.others) do
    if step(other, dt) and other.walking then
      other.walking = false
      Velstra.Util.Log(string.format("[demo] %s is at %d,%d", other.name, other.x, other.y))
    end
  end
end

-- Opens the map scene over the main screen and every panel (the "Top" layer) and connects.
function MapScene.Open()
  if scene then return end
  local layer = Engine.GameObject.Find("layer/Top")
  local root = node("MapScene", layer.transform, 0, 0, 1280, 720)
  root:AddComponent(Engine.Image).color = Engine.Color.New(0.08, 0.09, 0.12, 1)
  local mapGo, mapRect = node("Map", root.transform, ORIGIN_X, ORIGIN_Y, 1200, 640)
  scene = { root = root, mapRect = mapRect, others = {}, chatLines = {}, name = Guest.Name() }
  -- The map's own plate takes the clicks (the picture pieces do not), through the UI event system.
  mapGo:AddComponent(Engine.Image).color = Engine.Color.New(0, 0, 0, 0)
  Velstra.LuaEventListener.Get(mapGo).onClick = function(_, x, y)
    local mx, my = math.floor(x - ORIGIN_X), math.floor(y - ORIGIN_Y)
    if scene.me and mx < scene.map.MapPixelsWidth and my < scene.map.MapPixelsHeight then walkTo(mx, my) end
  end

  local map = Velstra.LuaHelper.GetMapManager()
  mapBundle = mapBundle or Engine.AssetBundle.LoadFromFile(Velstra.Util.DataPath .. "mapasset/1.rbnd")
  local bundle = mapBundle
  map:Load(MAP_ID, bundle:LoadAsset("map", Engine.TextAsset))
  local size = map.SplitMapSize
  for column = 0, map.SplitMapsWidth - 1 do
    for row = 0, map.SplitMapsHeight - 1 do
      local piece = node("Piece " .. column .. "_" .. row, mapRect, column * size, row * size, size, size)
      local image = piece:AddComponent(Engine.Image)
      image.sprite = bundle:LoadAsset(column .. "_" .. row, Engine.Sprite)
      image.raycastTarget = false
    end
  end
  scene.map = map

  for i, phrase in ipairs(PHRASES) do
    local button, rect = node("Say " .. i, root.transform, 40 + (i - 1) * 180, 10, 160, 40)
    button:AddComponent(Engine.Image).color = Engine.Color.New(1, 1, 1, 0.15)
    label(rect, "Label", phrase, 20, 0, 0, 160, 40, Engine.TextAnchor.MiddleCenter)
    Velstra.LuaButtonListener.Get(button).onClick = function()
      if not scene.me then return end
      send(P.CHAT, function(b) b:WriteString(phrase) end)
      addChat(scene.name .. ": " .. phrase)
    end
  end
  local back = node("Back", root.transform, 1120, 664, 140, 44)
  back:AddComponent(Engine.Image).color = Engine.Color.New(0.75, 0.3, 0.6, 1)
  W.label(back.transform, "Caption", "Back", 24, 0, 0, 140, 44)
  Velstra.LuaButtonListener.Get(back).onClick = function() MapScene.Close() end
  scene.chat = label(root.transform, "Chat", "", 18, 60, 560, 600, 130, Engine.TextAnchor.UpperLeft)
  scene.status = label(root.transform, "Status", "", 20, 600, 10, 640, 40, Engine.TextAnchor.MiddleRight)

  local server = os.getenv("VELSTRA_GAME_SERVER") or "127.0.0.1:7000"
  local host, port = server:match("^(.-):(%d+)$")
  Velstra.AppConst.SocketAddress = host
  Velstra.AppConst.SocketPort = tonumber(port)
  NetManager = NetManager or {}
  NetManager.OnSocket = MapScene.OnSocket
  scene.net = Velstra.LuaHelper.GetNetManager()
  scene.net:SendConnect()
  status("connecting to " .. server)
  UpdateBeat:Add(update)
end

-- Leaves the map: the connection ends and the main screen is seen again.
function MapScene.Close()
  if not scene then return end
  UpdateBeat:Remove(update)
  NetManager.OnSocket = function() end
  Velstra.LuaHelper.GetNetManager():CloseConnect()
  Engine.Object.Destroy(scene.root)
  scene = nil
  Velstra.Util.Log("[demo] back on the main screen")
end

-- A phone's back key leaves the map too (the shell relays it while the game runs).
InputManager = InputManager or {}
function InputManager.OnPress(key)
  if key == "Escape" then MapScene.Close() end
end

-- The main screen's "Maps" card opens the map scene when clicked.
function MapScene.Attach(card)
  Velstra.LuaButtonListener.Get(card).onClick = function() MapScene.Open() end
  Velstra.Util.Log("[demo] the Maps card opens the map scene")
end

return MapScene
