-- The login screen: title, guest login and the server list area. One table per shown panel.
LoginScene = {}
LoginScene.__index = LoginScene

function LoginScene.New(gameObject)
  return setmetatable({ gameObject = gameObject }, LoginScene)
end

function LoginScene.Awake(self)
  Util.Log("LoginScene awake")
end

function LoginScene.Start(self)
  EventUtil.AddClick(Util.Child(self.gameObject, "BtnGuest"), LoginScene.OnGuest)
  Lang.Bind(Util.Child(self.gameObject, "BtnLanguage"))
end

function LoginScene.OnEnable(self) PanelFlow.FadeIn(self.gameObject) end

function LoginScene.OnDisable(self) end

function LoginScene.OnDestroy(self) end

-- Called by init once the panel is up.
function LoginScene.OnCreate(obj, panel)
  LoginScene.current = obj
  Util.Log("LoginScene shown")
end

-- Guest login: on to the hall placeholder.
function LoginScene.OnGuest() PanelFlow.Switch(LoginScene.current, "HallScene", HallScene.OnCreate) end

-- Called by the server speed test once it has measured every server.
function LoginScene.TestFinish()
  Util.Log("LoginScene.TestFinish")
end

return LoginScene
