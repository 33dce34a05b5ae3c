-- A placeholder hall: offers the child game, installs it with a progress bar and a retry after a failure.
HallScene = HallScene or {}
HallScene.__index = HallScene
HallScene.child = "mjflist"

local function find(root, path)
  local t = root.Transform:Find(path)
  return t and t.GameObject
end

function HallScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, HallScene)
end

function HallScene.Awake(self) end

function HallScene.Start(self) end

function HallScene.OnEnable(self) end

function HallScene.OnDisable(self) end

function HallScene.OnDestroy(self) end

-- state: "idle", "running", "failed" or "installed"; status: the line under the game's name.
function HallScene.Show(state, status, fraction)
  local go = HallScene.panel
  if not go then return end
  HallScene.state = state
  find(go, "ChildGame/BtnInstall"):SetActive(state == "idle")
  find(go, "ChildGame/BtnRetry"):SetActive(state == "failed")
  find(go, "ChildGame/BtnEnter"):SetActive(state == "installed")
  find(go, "ChildGame/Status"):GetComponent(Text).Content = status or ""
  if fraction then find(go, "ChildGame/Progress/Fill"):GetComponent(Image).FillAmount = fraction end
end

function HallScene.OnCreate(go, panel)
  HallScene.panel = go
  local behaviour = go:GetComponent(LuaBehaviour)
  behaviour:AddClick(find(go, "ChildGame/BtnInstall"), HallScene.Install)
  behaviour:AddClick(find(go, "ChildGame/BtnRetry"), HallScene.Install)
  behaviour:AddClick(find(go, "ChildGame/BtnEnter"), HallScene.Enter)
  for _, name in ipairs({ "Install_Start", "Install_Progress", "Install_Success", "Install_Fail" }) do
    CSFrameMessager.RemoveLuaMessageListener(name, "HallScene.On" .. name)
    CSFrameMessager.RegisterLuaMessageListener(name, "HallScene.On" .. name)
  end
  if Const.isHasFlist(HallScene.child) then HallScene.Show("installed", "已安装", 1)
  else HallScene.Show("idle", "未安装", 0) end
  Util.Log("HallScene shown")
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
  HallScene.Show("failed", "安装失败 (" .. tostring(errorType) .. "),请重试", nil)
end

function HallScene.Enter()
  Util.Log("HallScene enter " .. HallScene.child)
end

return HallScene
