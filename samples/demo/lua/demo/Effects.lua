-- The demo's animations and effects on the main screen: a walker that strolls along the banner (the script
-- switches its animator between idle and walk), the banner and the cards entering by clips, snow inside a
-- masked window, and a burst of sparks wherever the player clicks.
local Effects = {}

local BUNDLE = "asset/anim"
local WALK_SPEED = 140        -- canvas units per second
local LEFT, RIGHT = -440, 440 -- where the walker turns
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
  UpdateBeat:Add(function(_, dt)
    if Velstra.UIHelp.CheckNil(hero) then return end
    if resting > 0 then
      resting = resting - dt
      if resting <= 0 then
        direction = -direction
        Velstra.UIHelp.SetLocalScale(hero.transform, direction, 1, 1)
        animator:SetBool("moving", true)
      end
      return
    end
    local x = Velstra.UIHelp.GetAnchoredPosition(rect) + direction * WALK_SPEED * dt
    if x >= RIGHT or x <= LEFT then
      x = math.max(LEFT, math.min(RIGHT, x))
      resting = REST
      animator:SetBool("moving", false)
    end
    local _, y = Velstra.UIHelp.GetAnchoredPosition(rect)
    Velstra.UIHelp.SetAnchoredPosition(rect, x, y)
  end)
  animator:SetBool("moving", true)
end

-- Every card slides up and fades in, one after another; the banner pops.
local function enter(root, transitions)
  local cardIn, bannerPop = transitions:GetClip("card_in"), transitions:GetClip("banner_pop")
  local banner = root.transform:Find("Banner")
  if banner ~= nil then
    local a = banner.gameObject:AddComponent(Engine.Animation)
    a:AddClip(bannerPop, "in")
    a:Play("in")
  end
  coroutine.start(function()
    for i = 1, 3 do
      local card = root.transform:Find("Card" .. i)
      if card ~= nil then
        card.gameObject:AddComponent(Engine.CanvasGroup).alpha = 0
        local a = card.gameObject:AddComponent(Engine.Animation)
        a:AddClip(cardIn, "in")
        a:Play("in")
      end
      coroutine.wait(0.12)
    end
  end)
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

-- Called with the main screen's root once it is built.
function Effects.Attach(root)
  local resources = Velstra.LuaHelper.GetResManager()
  if resources == nil then return end
  resources:LoadPrefab(BUNDLE, { "hero", "transitions", "click_fx", "snow_window" }, function(assets)
    local heroTemplate, transitions, clickFx, snowWindow = assets[1], assets[2], assets[3], assets[4]
    if Velstra.UIHelp.CheckNil(root) or heroTemplate == nil then return end

    local hero = Engine.Object.Instantiate(heroTemplate, root.transform)
    hero.name = "Hero"
    stroll(hero)

    enter(root, transitions:GetComponent(Engine.Animation))

    local window = Engine.Object.Instantiate(snowWindow, root.transform)
    local snow = window.transform:Find("Snow").gameObject
    uiParticles(snow, materialOf(snow), 90)

    sparksOnClick(clickFx)
  end)
end

return Effects
