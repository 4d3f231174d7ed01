-- The update phase: runs while the shell brings the content up to date and draws its progress on the update
-- screen. The shell calls Init once, GetMessage for each update notification and Update every frame.
UpdateManager = {}

local view = nil
local total, done = 0, 0
local lightImage = nil

local function showProgress()
  if view == nil or total <= 0 then return end
  local fraction = math.min(done / total, 1)
  view:SetProgressBarFillAmount(fraction)
  view:SetLoadingText(string.format("%d/100", math.floor(fraction * 100)))
end

function UpdateManager.Init(updateview)
  if updateview ~= nil then
    view = updateview:GetComponent(Velstra.UpdateView)
    local light = updateview.transform:Find("progress/light")
    if light ~= nil then lightImage = light:GetComponent(Engine.Image) end
  end
  print("[demo] update phase started")
end

function UpdateManager.GetMessage(name, body)
  if name == "UPDATEStart" and type(body) == "number" then
    total, done = body, 0
    if view ~= nil then view:SetText(total > 0 and "Downloading the update" or "Checking the content") end
    showProgress()
  elseif name == "UpdateMessage" and type(body) == "number" then
    done = done + body
    showProgress()
  elseif name == "UpdateMessage" and body == "update_ok" and view ~= nil then
    view:SetText("Up to date")
  end
end

-- The light at the bar's end breathes. The value types' helpers (Color.New) arrive with the main phase, so the
-- colour is a plain table here.
function UpdateManager.Update(now)
  if lightImage ~= nil then
    lightImage.color = { r = 1, g = 1, b = 1, a = 0.6 + 0.4 * math.sin(now * 4) }
  end
end

function UpdateManager.OnDestroy()
  view, lightImage = nil, nil
end
