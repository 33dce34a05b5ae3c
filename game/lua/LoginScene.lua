-- The login screen: title, the server sets with their measured lags, guest login. One table per shown panel.
LoginScene = LoginScene or {}
LoginScene.__index = LoginScene

-- Rows the panel carries for server sets.
local ROWS = 4
local UNMEASURED = 9999

local function find(root, path)
  local t = root.Transform:Find(path)
  return t and t.GameObject
end

local function label(go, value)
  local t = find(go, "Text")
  if t then t:GetComponent(Text).Content = value end
end

function LoginScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, LoginScene)
end

function LoginScene.Awake(self)
  Util.Log("LoginScene awake")
end

function LoginScene.Start(self) end

function LoginScene.OnEnable(self) end

function LoginScene.OnDisable(self) end

function LoginScene.OnDestroy(self)
  if LoginScene.panel == self.gameObject then LoginScene.panel, LoginScene.check = nil, nil end
end

-- Called by init once the panel is up: the server check starts with the panel and reports to TestFinish.
function LoginScene.OnCreate(go, panel)
  LoginScene.current = panel
  LoginScene.panel = go
  LoginScene.check = go:GetComponent(ServerCheck) or go:AddComponent(ServerCheck)
  local behaviour = go:GetComponent(LuaBehaviour)
  behaviour:AddClick(find(go, "BtnGuest"), LoginScene.OnGuest)
  for i = 1, ROWS do
    behaviour:AddClick(find(go, "ServerList/Content/Server" .. i), function() LoginScene.Pick(i) end)
  end
  Util.Log("LoginScene shown")
end

-- The set with the lowest measured lag, once any is measured.
local function fastest(lags)
  local best
  for i, lag in ipairs(lags) do
    if lag ~= UNMEASURED and (best == nil or lag < lags[best]) then best = i end
  end
  return best
end

-- Shows every listed server set with its lag; the chosen one is marked.
function LoginScene.ShowServers()
  local go, check = LoginScene.panel, LoginScene.check
  if not go or not check then return end
  local names, lags, ids = check:GetNames(), check:GetLags(), check:GetIDs()
  if not names then return end
  LoginScene.selected = LoginScene.selected or fastest(lags)
  find(go, "ServerList/Content/Empty"):SetActive(#names == 0)
  for i = 1, ROWS do
    local row = find(go, "ServerList/Content/Server" .. i)
    row:SetActive(names[i] ~= nil)
    if names[i] then
      local lag = lags[i] == UNMEASURED and "…" or (tostring(lags[i]) .. " ms")
      label(row, (LoginScene.selected == i and "> " or "  ") .. names[i] .. "    " .. lag)
    end
  end
  if LoginScene.selected then Prefs.SetInt("ServerId", ids[LoginScene.selected]) end
end

function LoginScene.Pick(i)
  LoginScene.selected = i
  LoginScene.ShowServers()
  Util.Log("LoginScene picked server " .. i)
end

-- Called by the server speed test at its first result and once every server is measured.
function LoginScene.TestFinish()
  Util.Log("LoginScene.TestFinish")
  LoginScene.ShowServers()
end

-- Guest login: the hall replaces the login screen.
function LoginScene.OnGuest()
  Util.Log("LoginScene guest login")
  if LoginScene.panel then LoginScene.panel:SetActive(false) end
  LuaHelper.GetPanelManager():CreatePanel("HallScene", false, HallScene.OnCreate)
end

return LoginScene
