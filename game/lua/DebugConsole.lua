-- The diagnostic console (log lines, frame rate, memory): F12 or the back-quote key shows and hides it, Escape
-- closes it, the hall's button opens it.
DebugConsole = {}

function DebugConsole.Open()
  local console = DebugConsole.console
  if console then
    console.visible = true
    return console
  end
  DebugConsole.console = QConsole()
  Util.Log("console opened")
  return DebugConsole.console
end

function DebugConsole.Toggle()
  local console = DebugConsole.console
  if console and console.visible then console.visible = false else DebugConsole.Open() end
end

function DebugConsole.CheckKeys()
  if Input.GetKeyDown(KeyCode.F12) or Input.GetKeyDown(KeyCode.BackQuote) then
    DebugConsole.Toggle()
  elseif Input.GetKeyDown(KeyCode.Escape) and DebugConsole.console then
    DebugConsole.console.visible = false
  end
end

return DebugConsole
