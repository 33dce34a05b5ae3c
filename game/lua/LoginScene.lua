-- The login screen: title, guest login and the server list area.
LoginScene = {}

function LoginScene.OnCreate(obj)
  LoginScene.gameObject = obj
  Util.Log("LoginScene shown")
end

-- Called by the server speed test once it has measured every server.
function LoginScene.TestFinish()
  Util.Log("LoginScene.TestFinish")
end

return LoginScene
