-- Boot hand-over: the shell calls init.InitEnv, then init.Init.
init = {}

function init.InitEnv(engineVersion, a, b, c, d)
  init.env = { engineVersion = engineVersion, flags = { a, b, c, d } }
end

function init.OnHallConnected()
  GameState.connected = true
  Util.Log("hall connected")
end

function init.OnHallClosed()
  GameState.connected = false
end

function init.Init()
  CSFrameMessager.RegisterLuaMessageListener("OnHallConnected", "init.OnHallConnected")
  CSFrameMessager.RegisterLuaMessageListener("OnHallConectClosed", "init.OnHallClosed")
  init.ready = true
end

return init
