-- The lobby: a chat box in rich text with links and inline pictures, a shop popup and travel to the town.
local W = require("demo.ui.Widgets")
local Color = Engine.Color

LobbyPanel = { onShop = nil, onTravel = nil }

local name = "<color=#FFD250><a href=player:%s>%s</a></color>"
local lines = {
  name:format("Aria", "Aria") .. ": found a <quad name=gem size=28 width=1 /> in the caves!",
  name:format("Bram", "Bram") .. ": trading 3 <quad name=coin size=28 width=1 /> for a map",
  "System: the <color=#7FD4FF><a href=event:festival>lantern festival</a></color> starts tonight <quad name=gem size=28 width=1 />",
  name:format("Cato", "Cato") .. ": who wants to join the raid? <quad name=coin size=28 width=1 /><quad name=coin size=28 width=1 />",
  name:format("Aria", "Aria") .. ": me! see you at the gate",
}

-- What a link stands for, as the player reads it.
local LINK_NAMES = { ["event:festival"] = "the lantern festival" }

local function readable(target)
  return LINK_NAMES[target] or target:match("^player:(.+)$") or target
end

local function show(chat)
  local from = math.max(1, #lines - 11)
  chat.text = table.concat(lines, "\n", from)
end

function LobbyPanel.Awake(go)
  local root = go.transform
  W.image(root, "Background", 0, 0, 1280, 720, Color.New(0.08, 0.1, 0.16, 1))
  W.label(root, "Title", "Lobby", 40, 0, 310, 600, 80, Color.New(0.98, 0.86, 0.55, 1))

  local box = W.image(root, "ChatBox", -160, -20, 840, 520, Color.New(0.12, 0.14, 0.22, 1)).transform
  local chatObject = W.node("Chat", box, 0, 0, 800, 480)
  local chat = chatObject:AddComponent(Velstra.LinkImageText)
  chat.fontSize = 24
  chat.lineSpacing = 1.2
  chat.color = Color.New(0.92, 0.94, 1, 1)
  chat:AddLoadSpriteFun(function(image, picture, size) W.sprite(image, "lobby", picture) end)
  chat:AddClickListener(function(target)
    lines[#lines + 1] = "<color=#9AA4B8>You looked at " .. readable(target) .. "</color>"
    show(chat)
  end)
  show(chat)
  LobbyPanel.chat = chat

  W.button(root, "Shop", "Shop", 440, 120, 260, 72, Color.New(0.75, 0.3, 0.6, 1), function()
    if LobbyPanel.onShop then LobbyPanel.onShop() end
  end)
  W.button(root, "Travel", "Travel to town", 440, 20, 260, 72, Color.New(0.2, 0.6, 0.45, 1), function()
    if LobbyPanel.onTravel then LobbyPanel.onTravel() end
  end)

  local bar = W.image(root, "LoadingBar", 440, -80, 260, 24, Color.New(0.05, 0.06, 0.1, 1))
  local fill = W.image(bar.transform, "Fill", 0, 0, 252, 16)
  W.sprite(fill, "lobby", "bar")
  fill.type = Engine.Image.Type and Engine.Image.Type.Filled or 3
  fill.fillAmount = 0
  LobbyPanel.fill = fill
  LobbyPanel.status = W.label(root, "Status", "", 22, 440, -120, 300, 40, Color.New(0.75, 0.8, 0.9, 1))
end

function LobbyPanel.Start() end

return LobbyPanel
