-- The panel made from asset/hello/HelloPanel.prefab: the shell calls Awake when it is made, OnClick for its buttons.
HelloPanel = {}

function HelloPanel.Awake(go)
  local close = go.transform:Find("Plate/Close")
  if close ~= nil then
    Velstra.LuaButtonListener.Get(close.gameObject).onClick = function()
      Velstra.LuaHelper.GetPanelManager():ClosePanel("Hello")
    end
  end
end

function HelloPanel.Start() end

return HelloPanel
