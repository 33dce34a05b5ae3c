-- The hall placeholder: the logged-in player's name and score, the child game to install, the console button, the
-- language switch, the way back to login, and the reconnect prompt after the hall connection was lost.
-- Kept across a second load: the panel behaviour requires this file again after LoggedIn stored the player.
HallScene = HallScene or {}
HallScene.__index = HallScene
HallScene.child = "mjflist"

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
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnInstall"), HallScene.Install)
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnRetry"), HallScene.Install)
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnEnter"), HallScene.Enter)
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
  Util.Log("HallScene player " .. name .. " " .. score)
end

-- After a login: the hall panel, or a refresh of it when it is already up (a reconnect).
function HallScene.LoggedIn(player)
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
  for _, name in ipairs({ "Install_Start", "Install_Progress", "Install_Success", "Install_Fail" }) do
    CSFrameMessager.RemoveLuaMessageListener(name, "HallScene.On" .. name)
    CSFrameMessager.RegisterLuaMessageListener(name, "HallScene.On" .. name)
  end
  if HallScene.state ~= "running" then
    if Const.isHasFlist(HallScene.child) then HallScene.Show("installed", "已安装", 1)
    else HallScene.Show("idle", "未安装", 0) end
  end
  if again then HallScene.Refresh(obj) end -- a panel shown before: Start ran already
  Util.Log("HallScene shown")
end

function HallScene.Back()
  Hall.Leave()
  PanelFlow.Switch(HallScene.current, "LoginScene", LoginScene.OnCreate)
end

-- state: "idle", "running", "failed" or "installed"; status: the line beside the game's name.
function HallScene.Show(state, status, fraction)
  local go = HallScene.current
  HallScene.state = state
  if not go then return end
  Util.Child(go, "ChildGame/BtnInstall"):SetActive(state == "idle")
  Util.Child(go, "ChildGame/BtnRetry"):SetActive(state == "failed")
  Util.Child(go, "ChildGame/BtnEnter"):SetActive(state == "installed")
  Util.Child(go, "ChildGame/Status"):GetComponent(Text).Content = status or ""
  if fraction then Util.Child(go, "ChildGame/Progress/Fill"):GetComponent(Image).FillAmount = fraction end
end

function HallScene.Install()
  if Const.isHasFlist(HallScene.child) then return HallScene.Show("installed", "已安装", 1) end
  HallScene.Show("running", "正在获取游戏…", 0)
  Util.Log("HallScene install " .. HallScene.child)
  LuaHelper.GetGameManager():OnInstallChildGame(HallScene.child)
end

function HallScene.OnInstall_Start(total)
  HallScene.total = total
  HallScene.Show("running", "0B / " .. total, 0)
end

function HallScene.OnInstall_Progress(fraction, done)
  HallScene.Show("running", done .. " / " .. (HallScene.total or "?"), fraction)
end

function HallScene.OnInstall_Success()
  Util.Log("HallScene installed " .. HallScene.child)
  HallScene.Show("installed", "已安装", 1)
end

function HallScene.OnInstall_Fail(errorType)
  Util.Log("HallScene install failed " .. tostring(errorType))
  HallScene.Show("failed", "安装失败 (" .. tostring(errorType) .. "), 请重试", nil)
end

function HallScene.Enter()
  Util.Log("HallScene enter " .. HallScene.child)
end

return HallScene
