-- The hall placeholder: a greeting, the child game to install, the console button, the language switch and the
-- way back to login.
HallScene = {}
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
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnInstall"), HallScene.Install)
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnRetry"), HallScene.Install)
  EventUtil.AddClick(Util.Child(go, "ChildGame/BtnEnter"), HallScene.Enter)
  Lang.Bind(Util.Child(go, "BtnLanguage"))
  local welcome = Util.Child(go, "Welcome")
  local param = welcome and welcome:GetComponent(LocalizeParam)
  if param then
    param:SetParam("{name}", "Lodix" .. tostring(math.random(1000, 9999)))
    param:SetTerm("hall/welcome")
  end
end

function HallScene.OnEnable(self) PanelFlow.FadeIn(self.gameObject) end

function HallScene.OnCreate(obj)
  HallScene.current = obj
  for _, name in ipairs({ "Install_Start", "Install_Progress", "Install_Success", "Install_Fail" }) do
    CSFrameMessager.RemoveLuaMessageListener(name, "HallScene.On" .. name)
    CSFrameMessager.RegisterLuaMessageListener(name, "HallScene.On" .. name)
  end
  if HallScene.state ~= "running" then
    if Const.isHasFlist(HallScene.child) then HallScene.Show("installed", "已安装", 1)
    else HallScene.Show("idle", "未安装", 0) end
  end
  Util.Log("HallScene shown")
end

function HallScene.Back() PanelFlow.Switch(HallScene.current, "LoginScene", LoginScene.OnCreate) end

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
