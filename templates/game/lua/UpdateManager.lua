-- The update phase: runs while the shell brings the content up to date and draws its progress on the update
-- screen. The shell calls Init once, GetMessage for each update notification and Update every frame.
UpdateManager = {}

local view = nil
local total, done = 0, 0

local function showProgress()
  if view == nil or total <= 0 then return end
  local fraction = math.min(done / total, 1)
  view:SetProgressBarFillAmount(fraction)
  view:SetLoadingText(string.format("%d/100", math.floor(fraction * 100)))
end

function UpdateManager.Init(updateview)
  if updateview ~= nil then view = updateview:GetComponent(Velstra.UpdateView) end
end

function UpdateManager.GetMessage(name, body)
  if name == "UPDATEStart" and type(body) == "number" then
    total, done = body, 0
    if view ~= nil then view:SetText(total > 0 and "Downloading the update" or "Checking the content") end
    showProgress()
  elseif name == "UpdateMessage" and type(body) == "number" then
    done = done + body
    showProgress()
  end
end

function UpdateManager.Update(now) end

function UpdateManager.OnDestroy()
  view = nil
end
