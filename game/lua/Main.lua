-- First script the host runs after the manifest helper; the game grows from here.
function Main()
  GameState = GameState or { started = true, connected = false }
  Util.Log("Main started")
end
