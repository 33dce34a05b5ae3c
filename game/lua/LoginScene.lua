-- The login screen: title, the server sets with their measured lags, guest login. One table per shown panel.
LoginScene = {}
LoginScene.__index = LoginScene

-- Rows the panel carries for server sets.
local ROWS = 4
local UNMEASURED = 9999

function LoginScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, LoginScene)
end

function LoginScene.Awake(self)
  Util.Log("LoginScene awake")
end

function LoginScene.Start(self)
  local go = self.gameObject
  EventUtil.AddClick(Util.Child(go, "BtnGuest"), LoginScene.OnGuest)
  Lang.Bind(Util.Child(go, "BtnLanguage"), "LoginScene")
  -- The server sets' names come in the language asked for: ask again after a switch.
  -- A hidden panel cannot run the request (the player is in the hall): it asks once it shows again.
  Lang.OnChange("LoginScene", function()
    if not (LoginScene.check and LoginScene.current) then return end
    if LoginScene.current.ActiveInHierarchy then LoginScene.check:Refresh() else LoginScene.stale = true end
  end)
  for i = 1, ROWS do
    EventUtil.AddClick(Util.Child(go, "ServerList/Content/Server" .. i), function() LoginScene.Pick(i) end)
  end
  EventUtil.AddClick(Util.Child(go, "ServerList/Content/Retry"), LoginScene.Retry)
end

function LoginScene.OnEnable(self)
  PanelFlow.FadeIn(self.gameObject)
  if LoginScene.stale and LoginScene.check then
    LoginScene.stale = false
    LoginScene.check:Refresh()
  end
end

function LoginScene.OnDisable(self) end

function LoginScene.OnDestroy(self) end

-- Called by init once the panel is up: the server check starts with the panel and reports to TestFinish.
function LoginScene.OnCreate(obj, panel)
  LoginScene.current = obj
  LoginScene.CoverLoadScreen()
  LoginScene.check = obj:GetComponent(ServerCheck) or obj:AddComponent(ServerCheck)
  LoginScene.ShowServers()
  Util.Log("LoginScene shown")
end

-- The login panel fades in over the load screen: only the load screen's backdrop (the same colour as the panel's)
-- stays beneath it, so its title, bar and lines never show through beside the panel's own.
function LoginScene.CoverLoadScreen()
  local load = GameObject.Find("LoadCanvas")
  if not load then return end
  for _, name in ipairs({ "Felt", "Title", "Slider", "Value", "Tip", "AgainBtn" }) do
    local part = Util.Child(load, name)
    if part then part:SetActive(false) end
  end
end

-- Guest login: through the hall server, then on to the hall. A press while a try is on starts nothing more; the try
-- ends with the hall, or with LoginScene.LoginFailed when the hall cannot be reached or gives no answer in time.
function LoginScene.OnGuest()
  Util.Log("LoginScene guest login")
  Hall.GuestLogin()
  LoginScene.Trying()
end

function LoginScene.Trying()
  LoginScene.trying = true
  LoginScene.ShowStatus("login/connecting", "login/guest")
end

-- The line above the guest button (hidden when term is nil) and the button's own label.
function LoginScene.ShowStatus(term, button)
  local go = LoginScene.current
  if not go then return end
  local status = Util.Child(go, "LoginStatus")
  if term then status:GetComponent(Localize):SetTerm(term) end
  status:SetActive(term ~= nil)
  Util.Child(go, "BtnGuest/Text"):GetComponent(Localize):SetTerm(button)
end

-- Called by the hall connection when a guest login from this screen failed: the reason, and the button tries again.
function LoginScene.LoginFailed(term)
  if not LoginScene.trying then return end
  LoginScene.trying = false
  Util.Log("LoginScene guest login failed: " .. term)
  LoginScene.ShowStatus(term, "login/retry")
end

-- Called by the hall connection once logged in.
function LoginScene.LoggedIn()
  if not LoginScene.trying then return end
  LoginScene.trying = false
  LoginScene.ShowStatus(nil, "login/guest")
end

-- The set with the lowest measured lag, once any is measured.
local function fastest(lags)
  local best
  for i, lag in ipairs(lags) do
    if lag ~= UNMEASURED and (best == nil or lag < lags[best]) then best = i end
  end
  return best
end

local chosenColour, otherColour = Color.New(0.96, 0.82, 0.45, 1), Color.New(1, 1, 1, 1)

-- Shows every listed server set with its lag; the chosen one is lit gold and bold.
function LoginScene.ShowServers()
  local go, check = LoginScene.current, LoginScene.check
  if not go or not check then return end
  local names, lags, ids = check:GetNames(), check:GetLags(), check:GetIDs()
  if not names then return end
  LoginScene.selected = LoginScene.selected or fastest(lags)
  Util.Child(go, "ServerList/Content/Empty"):SetActive(#names == 0)
  for i = 1, ROWS do
    local row = Util.Child(go, "ServerList/Content/Server" .. i)
    row:SetActive(names[i] ~= nil)
    if names[i] then
      local lag = lags[i] == UNMEASURED and "…" or (tostring(lags[i]) .. " ms")
      local chosen = LoginScene.selected == i
      Util.Child(row, "Text"):GetComponent(Text).Content = chosen and ("<b>" .. names[i] .. "    " .. lag .. "</b>") or (names[i] .. "    " .. lag)
      row:GetComponent(Image).Color = chosen and chosenColour or otherColour
    end
  end
  if LoginScene.selected then Prefs.SetInt("ServerId", ids[LoginScene.selected]) end
end

function LoginScene.Pick(i)
  LoginScene.selected = i
  LoginScene.ShowServers()
  Util.Log("LoginScene picked server " .. i)
end

-- The line under the heading says whether the list is on its way or could not be had; the retry button goes with the failure.
local function showFetch(failed)
  local go = LoginScene.current
  if not go then return end
  Util.Child(go, "ServerList/Content/Empty"):GetComponent(Localize):SetTerm(failed and "login/fetchfailed" or "login/fetching")
  Util.Child(go, "ServerList/Content/Retry"):SetActive(failed)
end

-- Called by the server check when the list could not be fetched (unreachable, time-out, bad answer).
function LoginScene.ServerListFailed()
  Util.Log("LoginScene server list failed")
  showFetch(true)
end

function LoginScene.Retry()
  Util.Log("LoginScene server list retry")
  showFetch(false)
  if LoginScene.check then LoginScene.check:Refresh() end
end

-- Called by the server speed test at its first result and once every server is measured.
function LoginScene.TestFinish()
  Util.Log("LoginScene.TestFinish")
  LoginScene.ShowServers()
end

return LoginScene
