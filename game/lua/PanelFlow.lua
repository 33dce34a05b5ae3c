-- Moving between the sample game's panels.
PanelFlow = {}

-- Fades a panel in over its canvas group.
function PanelFlow.FadeIn(go)
  local group = go and go:GetComponent(CanvasGroup)
  if group then TweenUtil.ToGroupAlpha(group, 0, 1, 0.35) end
end

-- Hides the panel shown and opens another (re-shown when it was opened before).
function PanelFlow.Switch(from, name, onCreate)
  local panels = LuaHelper.GetPanelManager()
  if not panels then return end
  panels:ClosePanel(from)
  panels:CreatePanel(name, false, onCreate)
end

-- Refreshes a panel that is already up, else switches to it from another.
function PanelFlow.ShowOrSwitch(current, refresh, from, name, onCreate)
  if current and current.ActiveInHierarchy then
    refresh()
  else
    PanelFlow.Switch(from, name, onCreate)
  end
end

return PanelFlow
