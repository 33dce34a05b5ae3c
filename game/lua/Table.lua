-- The room connection of the sample game: joins a table with the hall's token, keeps the table's state from the
-- server's snapshot and events, sends the player's answers, and rejoins after a lost connection (the server sends
-- the whole table again).
local pb = require("pb")

Table = Table or {}
Table.cmd = {
  JoinRoomReq = 0x010101, JoinRoomRsp = 0x010102, RoomStateNotify = 0x010103,
  ReadyReq = 0x010201, ActionReq = 0x010202, LeaveReq = 0x010203, LeaveRsp = 0x010204, ActionRsp = 0x010205,
  Event = 0x010301, Snapshot = 0x010302,
}
Table.heartTime = 5000
Table.outTime = 16000
Table.settleTime = 2500 -- milliseconds the scripted player looks at the settlement before it leaves
Table.promptTime = 1000 -- milliseconds the scripted player looks at the reconnect prompt before it answers

local sounds = { tile_drawn = "draw", tile_discarded = "discard", meld_declared = "claim", hand_ended = "win" }

local function send(cmd, type, msg)
  RoomProtocol.GetInstance():sendMessageToRoom(cmd, pb.encode(type, msg or {}))
end

-- The hall's room list: shown on the hall; the scripted player sits at the first room with a free seat.
function Table.OnRooms(rooms)
  Table.rooms = rooms
  if HallScene.ShowRooms then HallScene.ShowRooms(rooms) end
  if not Const.AutoPlay or Table.played or Table.room then return end
  for _, r in ipairs(rooms) do
    if (r.players or 0) < (r.seats or 0) then return Table.Join(r) end
  end
  Util.LogError("Table: no room has a free seat")
end

function Table.Join(room)
  Table.room = room
  Table.wanted = true
  Util.Log(string.format("Table joining room %d at %s:%d", room.room_id or 0, tostring(room.host), room.port or 0))
  RoomProtocol.GetInstance():ConnectToRoom(room.host, room.port, Table.heartTime, Table.outTime)
end

function Table.OnConnected()
  if not Table.wanted then return end
  send(Table.cmd.JoinRoomReq, "game.JoinRoomReq", { room_id = Table.room.room_id, token = Hall.token })
end

function Table.OnClosed()
  if not Table.wanted then return end
  Util.Log("Table reconnect prompt")
  if TableScene then TableScene.ShowReconnect(true) end
  if Const.AutoPlay then Table.reconnectAt = Util.GetTime() + Table.promptTime end
end

function Table.Reconnect()
  Table.reconnectAt = nil
  Util.Log("Table reconnecting")
  if TableScene then TableScene.ShowReconnect(false) end
  RoomProtocol.GetInstance():ConnectToRoom(Table.room.host, Table.room.port, Table.heartTime, Table.outTime)
end

function Table.Ready() send(Table.cmd.ReadyReq, "game.MjReadyReq") end

function Table.Act(request) send(Table.cmd.ActionReq, "game.MjActionReq", request) end

function Table.Leave()
  Table.leaving = true
  send(Table.cmd.LeaveReq, "game.MjLeaveReq")
end

function Table.OnMessage(cmd, payload)
  if cmd == Table.cmd.JoinRoomRsp then
    local rsp = pb.decode("game.JoinRoomRsp", payload)
    if (rsp.code or 0) ~= 0 then
      -- Back to the hall's list (a full room, a stale list): the player may choose again.
      Table.wanted, Table.room = false, nil
      RoomProtocol.GetInstance():CloseRoomConnect()
      Util.LogError("Table join refused: " .. tostring(rsp.message))
      Hall.RequestRooms()
      return
    end
    Util.Log(string.format("Table joined room %d seat %d", Table.room.room_id or 0, rsp.seat or 0))
  elseif cmd == Table.cmd.Snapshot then
    local restored = Table.state ~= nil
    Table.state = TableState.FromSnapshot(pb.decode("game.MjTable", payload))
    local s = Table.state
    if restored then
      Util.Log(string.format("Table restored hand %d wall %d hand %s", s.hand, s.wall, TableState.Notation(s:Mine().concealed)))
    end
    if TableScene then TableScene.Show(s) end
    -- Sitting down at a table between hands (none yet, or the last one over) is being ready for the next.
    if s.phase == "MJ_PHASE_WAITING" or s.phase == "MJ_PHASE_ENDED" and not restored then Table.Ready() end
    Table.Answer()
  elseif cmd == Table.cmd.Event then
    Table.OnEvent(pb.decode("game.MjEvent", payload))
  elseif cmd == Table.cmd.ActionRsp then
    local rsp = pb.decode("game.MjActionRsp", payload)
    if (rsp.code or 0) ~= 0 then
      Table.refused = (Table.refused or 0) + 1
      Util.LogWarning("Table action refused: " .. tostring(rsp.reason) .. " " .. tostring(rsp.message))
    end
  elseif cmd == Table.cmd.LeaveRsp then
    local rsp = pb.decode("game.MjLeaveRsp", payload)
    Table.wanted, Table.room, Table.state, Table.leaving = false, nil, nil, false
    RoomProtocol.GetInstance():CloseRoomConnect()
    if TableScene then TableScene.Close() end
    if (rsp.code or 0) ~= 0 then
      Util.LogError("Table leave refused: " .. tostring(rsp.message))
      return
    end
    rsp.player.score = rsp.player.score or 0
    Hall.player = rsp.player
    HallScene.LoggedIn(rsp.player)
    Util.Log("Table back in the hall, score " .. tostring(rsp.player.score))
    Hall.RequestRooms() -- the seat given up shows free again
  end
end

function Table.OnEvent(e)
  local s = Table.state
  if not s then return end
  if e.hand_ended then Table.CheckHand(s, e.hand_ended) end
  local name = s:Apply(e)
  if sounds[name] then Table.Play(sounds[name]) end
  if name == "hand_started" then
    Util.Log(string.format("Table hand %d started, dealer %d", s.hand, s.dealer))
  elseif name == "tile_discarded" and e.tile_discarded.seat == nil and s.viewer == 0 or name == "tile_discarded" and e.tile_discarded.seat == s.viewer then
    Util.Log("Table discarded " .. TableState.Notation({ s.lastDiscard }))
  elseif name == "hand_ended" then
    local r = s.result
    if r.winner then
      Util.Log(string.format("Table settlement winner %d points %d deltas %s", r.winner, r.score and r.score.points or 0,
        table.concat(r.deltas or {}, ",")))
    else
      Util.Log("Table settlement draw")
    end
  elseif name == "scores_saved" then
    Util.Log("Table score saved " .. tostring(s:Mine().player and s:Mine().player.score))
    if Const.AutoPlay then
      -- Another hand at the same table, until the settings' number of hands is played (0: no limit, for soak runs).
      Table.handsPlayed = (Table.handsPlayed or 0) + 1
      if Const.AutoPlayHands > 0 and Table.handsPlayed >= Const.AutoPlayHands then
        Table.played = true
        Table.leaveAt = Util.GetTime() + Table.settleTime
      else
        Table.readyAt = Util.GetTime() + Table.settleTime
      end
    end
  end
  if TableScene then TableScene.Refresh(s, name, e) end
  if name == "prompt" then Table.Answer() end
end

-- Logs the hand we kept beside the one the server shows at the end: they differ only if an event was lost or
-- applied twice (after a reconnect too).
function Table.CheckHand(s, ended)
  local kept = {}
  for i, t in ipairs(s:Mine().concealed) do kept[i] = t end
  if ended.winner == s.viewer and ended.discarder ~= nil and ended.winning_tile then table.insert(kept, ended.winning_tile) end
  table.sort(kept)
  local shown = {}
  local hand = (ended.hands or {})[s.viewer + 1]
  for i, t in ipairs(hand and hand.tiles or {}) do shown[i] = t end
  table.sort(shown)
  Util.Log("Table hand check kept " .. TableState.Notation(kept) .. " shown " .. TableState.Notation(shown))
end

-- The scripted player answers at once; a person answers with the claim buttons or by clicking a tile.
function Table.Answer()
  local s = Table.state
  if not (Const.AutoPlay and s and s.prompt) then return end
  local request = AutoPlayer.Decide(s)
  if request then Table.Act(request) end
end

-- Every frame: the turn timer's text, and the scripted player's answer to the reconnect prompt and its way out
-- after the settlement.
function Table.Update()
  if Table.reconnectAt and Util.GetTime() >= Table.reconnectAt then Table.Reconnect() end
  if Table.readyAt and Util.GetTime() >= Table.readyAt then
    Table.readyAt = nil
    Table.Ready()
  end
  if Table.leaveAt and Util.GetTime() >= Table.leaveAt then
    Table.leaveAt = nil
    Table.Leave()
  end
  local s = Table.state
  if s and TableScene.current and s.phase ~= "MJ_PHASE_ENDED" then
    local left = s:SecondsLeft()
    if left ~= Table.shownSeconds then
      Table.shownSeconds = left
      TableScene.SetText(TableScene.current, "Centre/Turn", Terms.Get("table.turn", TableScene.SeatName(s, s.current), left))
    end
  end
end

-- The table's fixed labels after a language switch (the panel may be shown again without starting anew), then the
-- texts drawn from the state.
local labels = {
  ["Claims/BtnChow/Text"] = "claim.chow", ["Claims/BtnPong/Text"] = "claim.pong", ["Claims/BtnKong/Text"] = "claim.kong",
  ["Claims/BtnWin/Text"] = "claim.win", ["Claims/BtnPass/Text"] = "claim.pass", ["Settlement/BtnNext/Text"] = "settle.next",
  ["Reconnect/Heading"] = "reconnect.prompt", ["Reconnect/BtnReconnect/Text"] = "reconnect.button",
}

function Table.Retranslate()
  local go = TableScene and TableScene.current
  if not go then return end
  for path, term in pairs(labels) do TableScene.SetText(go, path, Terms.Get(term)) end
  Table.shownSeconds = nil
  TableScene.Refresh(Table.state)
end

Lang.OnChange("Table", Table.Retranslate)

function Table.Play(name)
  local ok, err = pcall(function() LuaHelper.GetSoundManager():PlaySFX("common/sound/mj_" .. name, 1, false, 4) end)
  if not ok and not Table.soundWarned then
    Table.soundWarned = true
    Util.LogWarning("Table sound " .. name .. ": " .. tostring(err))
  end
end

return Table
