-- What version 1.2 brings: a ribbon in the top right corner, over every panel.
local News = {}

function News.Show()
  local top = Engine.GameObject.Find("layer/Top")
  local ribbon = Engine.GameObject.New("News")
  ribbon.layer = 5
  local rect = ribbon:AddComponent(Engine.RectTransform)
  rect:SetParent(top.transform, false)
  rect.anchoredPosition = Engine.Vector2.New(500, 320)
  rect.sizeDelta = Engine.Vector2.New(240, 48)
  local back = ribbon:AddComponent(Engine.Image)
  back.color = Engine.Color.New(0.95, 0.6, 0.15, 1)
  back.raycastTarget = false

  local label = Engine.GameObject.New("Label")
  label.layer = 5
  local labelRect = label:AddComponent(Engine.RectTransform)
  labelRect:SetParent(rect, false)
  labelRect.sizeDelta = Engine.Vector2.New(240, 48)
  local text = label:AddComponent(Engine.Text)
  text.text = "New in 1.2"
  text.fontSize = 26
  text.alignment = Engine.TextAnchor.MiddleCenter
  text.color = Engine.Color.New(0.1, 0.08, 0.05, 1)
  text.raycastTarget = false
end

return News
