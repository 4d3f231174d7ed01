-- The demo's animations and effects. Sparks burst wherever the player clicks, over every screen. When the lobby
-- opens, its chat box and buttons enter by clips, a walker strolls beside the title (the script switches its
-- animator between idle and walk) and sparkles rise inside a masked window below the buttons. The screenshot
-- tour (VELSTRA_DEMO_SCREEN) takes still pictures, so the effects stay out of it.
local Effects = {}

local BUNDLE = "asset/anim"
local WALK_SPEED = 120        -- canvas units per second
local LEFT, RIGHT = -600, -330 -- where the walker turns, left of the title
local REST = 1.5              -- seconds of idle at each end

local function uiParticles(go, material, maxParticles)
  -- the graphic takes the particle system over when it wakes: set it up first
  go:SetActive(false)
  local ui = go:AddComponent(Velstra.UIParticleSystem)
  ui.maxParticleCount = maxParticles
  ui.material = material
  go:SetActive(true)
  return ui
end

local function materialOf(go)
  return go:GetComponent(Engine.ParticleSystemRenderer).sharedMaterial
end

-- The walker: walks to one end, rests, turns round and walks back.
local function stroll(hero)
  local animator = hero:GetComponent(Engine.Animator)
  local rect = hero:GetComponent(Engine.RectTransform)
  local direction, resting = 1, 0
  local function step(dt)
    if Velstra.UIHelp.CheckNil(hero) then
      UpdateBeat:Remove(step)
      return
    end
    if resting > 0 then
      resting = resting - dt
      if resting <= 0 then
        direction = -direction
        Velstra.UIHelp.SetLocalScale(hero.transform, direction, 1, 1)
        animator:SetBool("moving", true)
      end
      return
    end
    local x, y = Velstra.UIHelp.GetAnchoredPosition(rect)
    x = x + direction * WALK_SPEED * dt
    if x >= RIGHT or x <= LEFT then
      x = math.max(LEFT, math.min(RIGHT, x))
      resting = REST
      animator:SetBool("moving", false)
    end
    Velstra.UIHelp.SetAnchoredPosition(rect, x, y)
  end
  UpdateBeat:Add(step)
  animator:SetBool("moving", true)
end

local function enter(target, clip)
  if target == nil then return end
  local a = target.gameObject:AddComponent(Engine.Animation)
  a:AddClip(clip, "in")
  a:Play("in")
end

-- The lobby's decorations, once per lobby panel.
local function decorate(lobby, assets)
  local root = lobby.transform
  local clips = assets.transitions:GetComponent(Engine.Animation)
  local chat = root:Find("ChatBox")
  if chat ~= nil then chat.gameObject:AddComponent(Engine.CanvasGroup) end
  enter(chat, clips:GetClip("chat_in"))
  local buttonsIn = clips:GetClip("buttons_in")
  enter(root:Find("Shop"), buttonsIn)
  enter(root:Find("Travel"), buttonsIn)
  coroutine.start(function()
    coroutine.wait(buttonsIn.length)
    Velstra.Util.Log("[demo] the lobby's buttons are in place")
  end)

  local hero = Engine.Object.Instantiate(assets.hero, root)
  hero.name = "Walker"
  stroll(hero)

  local window = Engine.Object.Instantiate(assets.snow, root)
  local sparkles = window.transform:Find("Snow").gameObject
  uiParticles(sparkles, materialOf(sparkles), 60)
end

-- A burst of sparks at every click, over every panel, gone once its particles are.
local function sparksOnClick(template)
  local material = materialOf(template)
  local top = Engine.GameObject.Find("layer/Top") or Engine.GameObject.Find("layer/UI")
  local canvas = top.transform.parent:GetComponent(Engine.Canvas)
  UpdateBeat:Add(function()
    if not Engine.Input.GetMouseButtonDown(0) or Velstra.UIHelp.CheckNil(top) then return end
    local fx = Engine.Object.Instantiate(template, top.transform)
    uiParticles(fx, material, 24)
    local mouse = Engine.Input.mousePosition
    local camera = canvas and canvas.worldCamera
    local at = camera and camera:ScreenToWorldPoint(Engine.Vector3.New(mouse.x, mouse.y, 0)) or mouse
    local _, _, z = Velstra.UIHelp.GetPosition(top.transform)
    Velstra.UIHelp.SetPosition(fx.transform, at.x, at.y, z)
    Engine.Object.Destroy(fx, Velstra.UIHelp.GetParticleSystemLength(fx) + 0.8)
  end)
end

-- Watches for each new lobby panel (a few times a second) and decorates it.
local function watchLobby(assets)
  local decorated, wait = nil, 0
  UpdateBeat:Add(function(dt)
    wait = wait - dt
    if wait > 0 then return end
    wait = 0.2
    local lobby = Engine.GameObject.Find("LobbyPanel")
    if lobby ~= nil and lobby ~= decorated then
      decorated = lobby
      decorate(lobby, assets)
    end
  end)
end

-- Gives `parent` (a marker on the map, say) a walker standing on top of it, so the marker stays in sight, behind
-- the marker's other children.
-- Returns a function to call each frame with whether the marker moves and how far along x: the walker walks while
-- it moves, faces that way, and idles when it stands. Nil until the walker's assets are loaded.
function Effects.Walker(parent, height)
  if Effects.assets == nil then return nil end
  local hero = Engine.Object.Instantiate(Effects.assets.hero, parent.transform)
  hero.name = "Walker"
  hero.transform:SetAsFirstSibling()
  height = height or 48
  local rect = hero:GetComponent(Engine.RectTransform)
  local standOn = Velstra.UIHelp.GetSizeDeltaY(parent:GetComponent(Engine.RectTransform))
  Velstra.UIHelp.SetAnchoredPosition(rect, 0, (standOn + height) / 2)
  Velstra.UIHelp.SetSizeDelta(rect, height * 2 / 3, height)
  local animator = hero:GetComponent(Engine.Animator)
  return function(moving, dx)
    if Velstra.UIHelp.CheckNil(hero) then return end
    animator:SetBool("moving", moving)
    if dx ~= 0 then Velstra.UIHelp.SetLocalScale(hero.transform, dx > 0 and 1 or -1, 1, 1) end
  end
end

function Effects.Start()
  if os.getenv("VELSTRA_DEMO_SCREEN") then return end
  local resources = Velstra.LuaHelper.GetResManager()
  if resources == nil then return end
  resources:LoadPrefab(BUNDLE, { "hero", "transitions", "click_fx", "snow_window" }, function(loaded)
    if loaded[1] == nil then return end
    Effects.assets = { hero = loaded[1], transitions = loaded[2], snow = loaded[4] }
    sparksOnClick(loaded[3])
    watchLobby(Effects.assets)
  end)
end

return Effects
