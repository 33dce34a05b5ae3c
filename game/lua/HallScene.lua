-- The hall: the logged-in player's name and score, the room list (join a room with a free seat), the child game to
-- install, the console button, the language switch, the way back to login, and the reconnect prompt after the hall
-- connection was lost.
-- Kept across a second load: the panel behaviour requires this file again after LoggedIn stored the player.
HallScene = HallScene or {}
HallScene.__index = HallScene
HallScene.child = "mjflist"
HallScene.rows = 4 -- room rows on the panel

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
  EventUtil.AddClick(Util.Child(go, "Rooms/BtnRefresh"), Hall.RequestRooms)
  for i = 1, HallScene.rows do
    EventUtil.AddClick(Util.Child(go, "Rooms/Room" .. i .. "/BtnJoin"), function() HallScene.Join(i) end)
  end
  Lang.Bind(Util.Child(go, "BtnLanguage"), "HallScene")
  Lang.OnChange("HallScene", HallScene.Retranslate)
  HallScene.Refresh(go)
end

-- Shows the player the hall logged in (name, score, rooms) and closes the reconnect prompt.
function HallScene.Refresh(go)
  if HallScene.Texts(go) then HallScene.ShowReconnect(false) end
end

-- The player's name (shortened) in the greeting, the score below it, the rooms; true when there is a player.
function HallScene.Texts(go)
  local player = HallScene.player
  if not (go and player) then return false end
  local name = StringHelper.FormatNickname(player.nick_name)
  local score = Score.Format(player.score or 0)
  local welcome = Util.Child(go, "Welcome")
  local param = welcome and welcome:GetComponent(LocalizeParam)
  if param then
    param:SetParam("{name}", name)
    param:SetTerm("hall/welcome")
  end
  local scoreText = Util.Child(go, "PlayerScore")
  if scoreText then scoreText:GetComponent(Lodix.Engine.UI.Text).Content = Terms.Get("hall.score", score) end
  HallScene.ShowRooms(HallScene.rooms)
  Util.Log("HallScene player " .. name .. " " .. score)
  return true
end

-- After a login: the hall panel, or a refresh of it when it is already up (a reconnect).
function HallScene.LoggedIn(player)
  HallScene.player = player
  local go = HallScene.current
  PanelFlow.ShowOrSwitch(go, function() HallScene.Refresh(go) end, LoginScene.current, "HallScene", HallScene.OnCreate)
end

-- The hall's "connection lost" prompt. While the table is up it is shown above the table (moved onto the table's
-- panel, near the top, clear of the table's own prompt), and it goes back to the hall panel when hidden.
function HallScene.ShowReconnect(show)
  local prompt = HallScene.prompt or (HallScene.current and Util.Child(HallScene.current, "Reconnect"))
  if not prompt then return end
  local t = prompt.Transform
  if not HallScene.prompt then HallScene.prompt, HallScene.promptHome = prompt, t.LocalPosition end
  local board = TableScene.current
  local over = show and board and board.ActiveInHierarchy
  local parent = over and board or HallScene.current
  if parent and t.Parent ~= parent.Transform then t:SetParent(parent.Transform, false) end
  -- Over the table it has a name of its own: the table's prompt is "Reconnect" there.
  prompt.Name = over and "HallReconnect" or "Reconnect"
  t.LocalPosition = over and (HallScene.promptHome + Vector3.New(0, HallScene.promptLift, 0)) or HallScene.promptHome
  t.LocalScale = over and Vector3.New(0.8, 0.8, 1) or Vector3.New(1, 1, 1)
  if over then t:SetAsLastSibling() end
  prompt:SetActive(show)
  if show then Util.Log("HallScene reconnect prompt" .. (over and " above the table" or "")) end
end

HallScene.promptLift = 232 -- how far above its place in the hall the prompt sits (smaller) over the table

function HallScene.OnReconnect()
  Util.Log("HallScene reconnecting")
  HallScene.ShowReconnect(false)
  Hall.Relogin()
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
    if Const.isHasFlist(HallScene.child) then HallScene.Show("installed", { "hall.installed" }, 1)
    else HallScene.Show("idle", { "hall.notinstalled" }, 0) end
  end
  if again then HallScene.Refresh(obj) end -- a panel shown before: Start ran already
  Util.Log("HallScene shown")
end

function HallScene.Back()
  Hall.Leave()
  PanelFlow.Switch(HallScene.current, "LoginScene", LoginScene.OnCreate)
end

-- state: "idle", "running", "failed" or "installed"; status: the line beside the game's name, a text or a term with
-- its values ({ key, ... }), kept so a language switch can write it again.
function HallScene.Show(state, status, fraction)
  local go = HallScene.current
  HallScene.state = state
  HallScene.status = status
  if type(status) == "table" then status = Terms.Get(table.unpack(status)) end
  if not go then return end
  Util.Child(go, "ChildGame/BtnInstall"):SetActive(state == "idle")
  Util.Child(go, "ChildGame/BtnRetry"):SetActive(state == "failed")
  Util.Child(go, "ChildGame/BtnEnter"):SetActive(state == "installed")
  Util.Child(go, "ChildGame/Status"):GetComponent(Text).Content = status or ""
  if fraction then Util.Child(go, "ChildGame/Progress/Fill"):GetComponent(Image).FillAmount = fraction end
end

function HallScene.Install()
  if Const.isHasFlist(HallScene.child) then return HallScene.Show("installed", { "hall.installed" }, 1) end
  HallScene.Show("running", { "hall.fetching" }, 0)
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
  HallScene.Show("installed", { "hall.installed" }, 1)
end

function HallScene.OnInstall_Fail(errorType)
  Util.Log("HallScene install failed " .. tostring(errorType))
  -- The failure in words: the version or the file list could not be had, a file could not be fetched, or a file
  -- arrived damaged (the error types of the installation).
  local why = ({ "hall.installerror1", "hall.installerror2", "hall.installerror3" })[tonumber(errorType) or 0] or "hall.installerror"
  HallScene.Show("failed", { why }, nil)
end

-- The room list from the hall: one row per room with its seats taken; join only where a seat is free and the player
-- is not already at a table.
function HallScene.ShowRooms(rooms)
  HallScene.rooms = rooms
  local go = HallScene.current
  if not (go and rooms) then return end
  for i = 1, HallScene.rows do
    local row = Util.Child(go, "Rooms/Room" .. i)
    local r = rooms[i]
    if row then
      row:SetActive(r ~= nil)
      if r then
        local players, seats = r.players or 0, r.seats or 0
        Util.Child(go, "Rooms/Room" .. i .. "/Name"):GetComponent(Text).Content = Terms.Get("hall.room", HallScene.RoomName(r), players, seats)
        Util.Child(go, "Rooms/Room" .. i .. "/BtnJoin"):SetActive(players < seats and not Table.room)
      end
    end
  end
  Util.Log("HallScene rooms " .. HallScene.RoomLine(rooms))
end

-- A room's name in the current language: the hall's rooms are numbered ("Room 1" is 房间 1 in Chinese).
function HallScene.RoomName(r)
  local number = r.name and string.match(r.name, "^Room (%d+)$")
  if number then return Terms.Get("hall.roomname", tonumber(number)) end
  return r.name or ""
end

-- "1:0/4 2:1/4 ...": the list as the log shows it.
function HallScene.RoomLine(rooms)
  local parts = {}
  for i, r in ipairs(rooms or {}) do parts[i] = string.format("%d:%d/%d", r.room_id or 0, r.players or 0, r.seats or 0) end
  return table.concat(parts, " ")
end

function HallScene.Join(i)
  local r = HallScene.rooms and HallScene.rooms[i]
  if not r or Table.room then return end
  Util.Log("HallScene join room " .. tostring(r.room_id))
  Table.Join(r)
end

-- Writes the texts the script made again in the new language: the score line, the rooms, the child game's status.
function HallScene.Retranslate()
  local go = HallScene.current
  if not go then return end
  HallScene.Texts(go)
  if HallScene.state then HallScene.Show(HallScene.state, HallScene.status, nil) end
end

function HallScene.Enter()
  Util.Log("HallScene enter " .. HallScene.child)
end

return HallScene
