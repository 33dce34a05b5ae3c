-- The hall connection of the sample game: guest login, the player's name and score, reconnecting after a loss.
-- Frames carry protocol buffers of game.proto (registered into pb from the protocol bundle).
local pb = require("pb")

Hall = {
  cmd = { GuestLoginReq = 0x000101, LoginRsp = 0x000102, RoomListReq = 0x000201, RoomListRsp = 0x000202 },
  heartTime = 5000, -- milliseconds between heartbeats
  outTime = 16000,  -- no frame for this long: the connection counts as stale
  loginWait = 6000, -- milliseconds a login again may take before it counts as failed
  wanted = false,   -- the player asked for the hall (login pressed, not yet closed by choice)
}

-- The hall the player chose in the server list, else the configured one.
function Hall.Address()
  local chosen = LoginScene.chosenServer
  if chosen and chosen.host and chosen.port then return chosen.host, chosen.port end
  return Const.SocketAddress, Const.SocketPort
end

-- Logs in on the live connection, or on a new one. A connect that is refused says nothing, so a login without an
-- answer within Hall.loginWait has failed; a call while a try is on starts nothing more.
function Hall.GuestLogin()
  Hall.wanted = true
  local center = GameCenter.GetInstance()
  if Hall.loginUntil then return end
  Hall.loginUntil = Util.GetTime() + Hall.loginWait
  if center:IsHallConnected() == 1 then
    Hall.SendLogin()
    return
  end
  local host, port = Hall.Address()
  Util.Log(string.format("Hall connecting to %s:%d", tostring(host), port or 0))
  center:connectHallServer(host, port, false, Hall.heartTime, Hall.outTime)
end

-- Logs in again: a token the room refused, a rejoin after the servers restarted.
function Hall.Relogin()
  Hall.GuestLogin()
end

function Hall.Update()
  if Hall.loginUntil and Util.GetTime() >= Hall.loginUntil then
    Hall.loginUntil = nil
    Util.LogWarning("Hall login got no answer")
    GameCenter.GetInstance():CloseHallConnect()
    HallScene.ShowReconnect(true)
    Table.OnHallFailed()
    LoginScene.LoginFailed("login/hallfailed")
  end
end

function Hall.SendLogin()
  local device = CrossPlatformInterface.platform:OnAchivePlatformUDID()
  -- The mahjong hall logs the same guest in again by the token it gave last time.
  local guest = Prefs.GetString("mj.guestToken", "")
  HallProtocol.GetInstance():sendMessageToHall(Hall.cmd.GuestLoginReq, pb.encode("game.GuestLoginReq", { device_id = device, guest_token = guest }))
end

function Hall.RequestRooms()
  HallProtocol.GetInstance():sendMessageToHall(Hall.cmd.RoomListReq, pb.encode("game.RoomListReq", {}))
end

function Hall.OnConnected()
  Util.Log("Hall connected")
  if Hall.wanted then Hall.SendLogin() end
end

function Hall.OnClosed()
  Util.Log("Hall connection closed")
  if Hall.wanted then HallScene.ShowReconnect(true) end
  if Hall.loginUntil then
    Hall.loginUntil = nil
    Table.OnHallFailed()
    LoginScene.LoginFailed("login/hallfailed")
  end
end

function Hall.OnMessage(cmd, payload)
  if cmd == Hall.cmd.LoginRsp then
    local rsp = pb.decode("game.LoginRsp", payload)
    -- proto3 leaves zero values off the wire: a missing code is 0 (success)
    Hall.loginUntil = nil
    if not rsp or (rsp.code or 0) ~= 0 then
      Util.LogError("Hall login refused: " .. tostring(rsp and rsp.message))
      Table.OnHallFailed()
      LoginScene.LoginFailed("login/refused")
      return
    end
    rsp.player.score = rsp.player.score or 0
    Hall.player = rsp.player
    Hall.token = rsp.token
    Util.Log(string.format("Hall login %s score %d", rsp.player.nick_name, rsp.player.score))
    if rsp.guest_token and rsp.guest_token ~= "" then Prefs.SetString("mj.guestToken", rsp.guest_token) end
    LoginScene.LoggedIn()
    if Table.AtTable() then
      -- Logged in again from the table (a rejoin): the table stays up, the hall's prompt goes.
      HallScene.player = rsp.player
      HallScene.ShowReconnect(false)
    else
      HallScene.LoggedIn(rsp.player)
    end
    Hall.RequestRooms()
  elseif cmd == Hall.cmd.RoomListRsp then
    Table.OnRooms(pb.decode("game.RoomListRsp", payload).rooms or {})
  end
end

-- The player leaves the hall: the connection closes and no reconnect prompt follows.
function Hall.Leave()
  Hall.wanted = false
  Hall.player = nil
  GameCenter.GetInstance():CloseHallConnect()
end

return Hall
