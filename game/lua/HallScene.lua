-- The hall placeholder: the logged-in player's name and score, the console button, the language switch, the way
-- back to login, and the reconnect prompt after the hall connection was lost.
-- Kept across a second load: the panel behaviour requires this file again after Enter stored the player.
HallScene = HallScene or {}
HallScene.__index = HallScene

function HallScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, HallScene)
end

function HallScene.Awake(self) end

function HallScene.OnDisable(self) end

function HallScene.OnDestroy(self) end

function HallScene.Start(self)
  local go = self.gameObject
  EventUtil.AddClick(Util.Child(go, "BtnConsole"), DebugConsole.Open)
  EventUtil.AddClick(Util.Child(go, "BtnBack"), HallScene.Back)
  EventUtil.AddClick(Util.Child(go, "Reconnect/BtnReconnect"), HallScene.OnReconnect)
  Lang.Bind(Util.Child(go, "BtnLanguage"))
  HallScene.Refresh(go)
end

-- Shows the player the hall logged in: name (shortened) in the greeting, score below it.
function HallScene.Refresh(go)
  local player = HallScene.player
  if not (go and player) then return end
  local name = StringHelper.FormatNickname(player.nick_name)
  local score = StringHelper.FormatScore(player.score or 0)
  local welcome = Util.Child(go, "Welcome")
  local param = welcome and welcome:GetComponent(LocalizeParam)
  if param then
    param:SetParam("{name}", name)
    param:SetTerm("hall/welcome")
  end
  local scoreText = Util.Child(go, "PlayerScore")
  if scoreText then scoreText:GetComponent(Lodix.Engine.UI.Text).Content = score end
  HallScene.ShowReconnect(false)
  Util.Log("HallScene shown " .. name .. " " .. score)
end

-- After a login: the hall panel, or a refresh of it when it is already up (a reconnect).
function HallScene.Enter(player)
  HallScene.player = player
  local go = HallScene.current
  if go and go.ActiveInHierarchy then
    HallScene.Refresh(go)
  else
    PanelFlow.Switch(LoginScene.current, "HallScene", HallScene.OnCreate)
  end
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

function HallScene.OnEnable(self) PanelFlow.FadeIn(self.gameObject) end

function HallScene.OnCreate(obj)
  local again = HallScene.current == obj
  HallScene.current = obj
  if again then HallScene.Refresh(obj) end -- a panel shown before: Start ran already
end

function HallScene.Back()
  Hall.Leave()
  PanelFlow.Switch(HallScene.current, "LoginScene", LoginScene.OnCreate)
end

return HallScene
