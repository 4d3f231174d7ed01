-- What version 1.2 brings, shown under the title of the main screen.
local News = {}

function News.Show(parent)
  local go = Engine.GameObject.New("News")
  go.layer = 5
  local rect = go:AddComponent(Engine.RectTransform)
  rect:SetParent(parent, false)
  rect.anchoredPosition = Engine.Vector2.New(0, 130)
  rect.sizeDelta = Engine.Vector2.New(1000, 50)
  local text = go:AddComponent(Engine.Text)
  text.text = "New in 1.2: a brighter main screen, updated while you watched"
  text.fontSize = 26
  text.alignment = Engine.TextAnchor.MiddleCenter
  text.color = Engine.Color.New(1, 0.85, 0.6, 1)
  text.raycastTarget = false
end

return News
