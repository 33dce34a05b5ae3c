-- Opens the diagnostic console (log lines, frame rate, memory) from F12, the back-quote key or the hall's button.
DebugConsole = {}

function DebugConsole.Open()
  if DebugConsole.console then return DebugConsole.console end
  DebugConsole.console = QConsole()
  Util.Log("console opened")
  return DebugConsole.console
end

function DebugConsole.CheckKeys()
  if Input.GetKeyDown(KeyCode.F12) or Input.GetKeyDown(KeyCode.BackQuote) then DebugConsole.Open() end
end

return DebugConsole
