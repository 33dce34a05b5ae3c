-- The login screen: title, guest login and the server list area. One table per shown panel.
LoginScene = {}
LoginScene.__index = LoginScene

function LoginScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, LoginScene)
end

function LoginScene.Awake(self)
  Util.Log("LoginScene awake")
end

function LoginScene.Start(self) end

function LoginScene.OnEnable(self) end

function LoginScene.OnDisable(self) end

function LoginScene.OnDestroy(self) end

-- Called by init once the panel is up.
function LoginScene.OnCreate(panel, obj)
  LoginScene.current = panel
  EventUtil.AddClick(Util.Child(panel, "BtnGuest"), LoginScene.OnGuest)
  Util.Log("LoginScene shown")
end

function LoginScene.OnGuest()
  Util.Log("LoginScene guest login")
  Hall.GuestLogin()
end

-- Called by the server speed test once it has measured every server.
function LoginScene.TestFinish()
  Util.Log("LoginScene.TestFinish")
end

return LoginScene
