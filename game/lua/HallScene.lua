-- Placeholder hall screen: the player's name and score, and the reconnect prompt after a lost connection.
-- Kept across a second load: the panel behaviour requires this file again after Show stored the player.
HallScene = HallScene or {}
HallScene.__index = HallScene

function HallScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, HallScene)
end

function HallScene.Awake(self) end

function HallScene.Start(self) end

function HallScene.OnEnable(self) end

function HallScene.OnDisable(self) end

function HallScene.OnDestroy(self)
  if HallScene.current == self.gameObject then HallScene.current = nil end
end

local function setText(panel, path, value)
  local child = Util.Child(panel, path)
  if child then child:GetComponent(Lodix.Engine.UI.Text).Content = value end
end

function HallScene.Show(player)
  HallScene.player = player
  local panels = LuaHelper.GetPanelManager()
  if panels then panels:CreatePanel("HallScene", false, HallScene.OnCreate) end
end

function HallScene.OnCreate(panel, obj)
  HallScene.current = panel
  if LoginScene.current then LuaHelper.GetPanelManager():ClosePanel(LoginScene.current) end
  local player = HallScene.player
  setText(panel, "PlayerName", StringHelper.FormatNickname(player.nick_name))
  setText(panel, "PlayerScore", StringHelper.FormatScore(player.score))
  HallScene.ShowReconnect(false)
  if not HallScene.bound then
    HallScene.bound = true
    EventUtil.AddClick(Util.Child(panel, "Reconnect/BtnReconnect"), HallScene.OnReconnect)
  end
  Util.Log("HallScene shown " .. StringHelper.FormatNickname(player.nick_name) .. " " .. StringHelper.FormatScore(player.score))
end

function HallScene.ShowReconnect(show)
  local prompt = HallScene.current and Util.Child(HallScene.current, "Reconnect")
  if prompt then
    prompt:SetActive(show)
    if show then Util.Log("HallScene reconnect prompt") end
  end
end

function HallScene.OnReconnect()
  Util.Log("HallScene reconnecting")
  HallScene.ShowReconnect(false)
  Hall.GuestLogin()
end

return HallScene
