-- Boot hand-over: the shell calls init.InitEnv, then init.Init.
init = {}

-- engineVersion, then four switches the shell passes in a fixed order.
function init.InitEnv(engineVersion, a, b, c, d)
  init.env = { engineVersion = engineVersion, flags = { a, b, c, d } }
  Util.Log("InitEnv " .. tostring(engineVersion))
end

function init.OnHallConnected()
  GameState.connected = true
  Hall.OnConnected()
end

function init.OnHallClosed()
  GameState.connected = false
  Hall.OnClosed()
end

function init.Init()
  CSFrameMessager.RegisterLuaMessageListener("OnHallConnected", "init.OnHallConnected")
  CSFrameMessager.RegisterLuaMessageListener("OnHallConectClosed", "init.OnHallClosed")
  CSFrameMessager.RegisterLuaMessageListener("OnRoomConnected", "Table.OnConnected")
  CSFrameMessager.RegisterLuaMessageListener("OnRoomConnectClosed", "Table.OnClosed")
  UpdateBeat:Add(Table.Update)
  UpdateBeat:Add(Hall.Update)
  local lm = LuaHelper.GetLocalizationManager()
  if lm then lm:LoadLocalization("l10n/terms") end
  Lang.Restore() -- the player's language of the last start, now that the shell's boot set its own
  UpdateBeat:Add(DebugConsole.CheckKeys)
  local res = LuaHelper.GetResManager()
  if res then res:LoadPB("proto") end
  local panels = LuaHelper.GetPanelManager()
  if panels then panels:CreatePanel("LoginScene", false, LoginScene.OnCreate) end
  init.ready = true
  Util.Log("init.Init")
end

return init
