-- The hall placeholder: a greeting, the console button, the language switch and the way back to login.
HallScene = {}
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
  Util.Log("HallScene shown")
end

function HallScene.Back() PanelFlow.Switch(HallScene.current, "LoginScene", LoginScene.OnCreate) end

return HallScene
