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
Table.connectWait = 6000 -- milliseconds a connect or a rejoin may take before it counts as failed
Table.badToken, Table.expiredToken = 1, 5 -- JoinRoomRsp codes of a token the room server does not take

local sounds = { tile_drawn = "draw", tile_discarded = "discard", meld_declared = "claim", hand_ended = "win" }

local function send(cmd, type, msg)
  RoomProtocol.GetInstance():sendMessageToRoom(cmd, pb.encode(type, msg or {}))
end

-- The hall's room list: shown on the hall; the scripted player sits at the first room with a free seat.
function Table.OnRooms(rooms)
  Table.rooms = rooms
  if HallScene.ShowRooms then HallScene.ShowRooms(rooms) end
  if Table.rejoinId then return Table.Rejoin(rooms) end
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
  Table.Connecting()
  RoomProtocol.GetInstance():ConnectToRoom(room.host, room.port, Table.heartTime, Table.outTime)
end

-- A connect that is refused says nothing (the connection only reads as not connected), so a connect or a rejoin
-- that has not brought the table back within Table.connectWait counts as failed.
function Table.Connecting()
  Table.link = "connecting"
  Table.linked = false
  Table.connectUntil = Util.GetTime() + Table.connectWait
end

function Table.OnConnected()
  if not Table.wanted then return end
  Table.linked = true
  send(Table.cmd.JoinRoomReq, "game.JoinRoomReq", { room_id = Table.room.room_id, token = Hall.token })
end

function Table.OnClosed()
  if not Table.wanted or Table.link == "failed" or Table.link == "hall" then return end
  if Table.link == "connecting" then
    -- The close of a connection given up before this one (the new one still holds the slot).
    if GameCenter.GetInstance().roomConnection ~= nil then return end
    return Table.Failed(Terms.Get(Table.linked and "reconnect.closed" or "reconnect.unreachable"))
  end
  Table.link = "lost"
  Table.ShowPrompt(Terms.Get("reconnect.prompt"), "")
end

-- The prompt over the table: a heading, the reason (empty for a plain loss), reconnect and back to the hall.
function Table.ShowPrompt(heading, reason)
  Util.Log("Table reconnect prompt" .. (reason ~= "" and (": " .. reason) or ""))
  if TableScene then TableScene.ShowReconnect(true, heading, reason) end
  if Const.AutoPlay then Table.reconnectAt = Util.GetTime() + Table.promptTime end
end

-- A reconnect did not bring the table back: the prompt again, with the reason. The next try goes through the hall,
-- whose room list knows where the room is now (logging in there again when the hall is gone too).
function Table.Failed(reason)
  Table.link = "failed"
  Table.connectUntil = nil
  Table.failures = (Table.failures or 0) + 1
  Util.LogWarning("Table reconnect failed: " .. reason)
  GameCenter.GetInstance():ClosecRoomConnect()
  Table.ShowPrompt(Terms.Get("reconnect.prompt"), reason)
end

function Table.Reconnect()
  if not Table.room then return end
  Table.reconnectAt = nil
  Util.Log("Table reconnecting")
  if TableScene then TableScene.ShowReconnect(true, Terms.Get("reconnect.connecting"), "", true) end
  Table.wanted = true
  -- The hall knows where the room is served now; without the hall, the last address first, then a login again.
  if GameCenter.GetInstance():IsHallConnected() == 1 and Hall.token then return Table.RejoinThroughHall() end
  if (Table.failures or 0) > 0 then return Table.RejoinThroughHall(true) end
  Table.Connecting()
  RoomProtocol.GetInstance():ConnectToRoom(Table.room.host, Table.room.port, Table.heartTime, Table.outTime)
end

-- Asks the hall where the room is now (logging in again first when the hall is gone too or refused the token), then
-- joins it from the list (Table.OnRooms).
function Table.RejoinThroughHall(relogin)
  Table.rejoinId = Table.room.room_id
  Table.Connecting()
  Table.link = "hall"
  if relogin then
    if TableScene then TableScene.ShowReconnect(true, Terms.Get("reconnect.relogin"), "", true) end
    Hall.Relogin()
  else
    Hall.RequestRooms()
  end
end

-- Whether the table panel is what the player sees.
function Table.AtTable()
  local go = TableScene and TableScene.current
  return go ~= nil and go.ActiveInHierarchy
end

-- The way out of a table that cannot be reached: the hall, with its room list (the seat may still be held there).
function Table.BackToHall()
  Util.Log("Table back to the hall")
  Table.wanted, Table.room, Table.state, Table.leaving = false, nil, nil, false
  Table.link, Table.rejoinId, Table.connectUntil, Table.reconnectAt, Table.failures = nil, nil, nil, nil, 0
  GameCenter.GetInstance():ClosecRoomConnect()
  if TableScene then
    TableScene.ShowReconnect(false)
    TableScene.Close()
  end
  if Hall.player then HallScene.LoggedIn(Hall.player) end
  if GameCenter.GetInstance():IsHallConnected() == 1 then Hall.RequestRooms() else HallScene.ShowReconnect(true) end
end

-- The hall's answer to a rejoin: the room by its number, wherever it is served now.
function Table.Rejoin(rooms)
  local id = Table.rejoinId
  Table.rejoinId = nil
  for _, r in ipairs(rooms) do
    if r.room_id == id then return Table.Join(r) end
  end
  Table.Failed(Terms.Get("reconnect.noroom"))
end

-- The hall could not log in again (gone, or no answer): the table's prompt says so when it was waiting for it.
function Table.OnHallFailed()
  if Table.link == "hall" then Table.Failed(Terms.Get("reconnect.nohall")) end
end

function Table.Ready() send(Table.cmd.ReadyReq, "game.MjReadyReq") end

function Table.Act(request)
  Table.acted = true
  send(Table.cmd.ActionReq, "game.MjActionReq", request)
end

-- Another hand at this table: ready for it; the settlement says so until it starts.
function Table.NextHand()
  Table.waitingNext = true
  Util.Log("Table next hand")
  Table.Ready()
  if TableScene and Table.state then TableScene.Refresh(Table.state) end
end

local function n0(v) return v or 0 end

-- One line per prompt: what is offered and how the player's row is laid out (tiles, the drawn one apart, melds).
function Table.LogPrompt(s, p)
  local offers = {}
  if p.can_win then offers[#offers + 1] = "win" end
  if p.kongs and #p.kongs > 0 then offers[#offers + 1] = "kong" end
  if p.can_pong then offers[#offers + 1] = "pong" end
  if p.chows and #p.chows > 0 then offers[#offers + 1] = "chow" end
  local mine, meldTiles = s:Mine(), 0
  for _, m in ipairs(mine.melds) do meldTiles = meldTiles + (#m.tiles == 0 and 4 or #m.tiles) end
  local apart = #mine.concealed % 3 == 2 and s.drawn ~= nil and mine.concealed[#mine.concealed] == s.drawn
  Util.Log(string.format("Table prompt %s tiles %d apart %d melds %d meldtiles %d offers %s", p.claim and "claim" or "turn",
    #mine.concealed, apart and 1 or 0, #mine.melds, meldTiles, table.concat(offers, ",")))
end

-- A prompt the player left unanswered until the table played it for them (the server's timer): said on screen.
function Table.CheckTimedOut(s, name, e)
  local open = Table.open
  if not open or Table.acted or Const.AutoPlay then return end
  if name == "tile_discarded" and not open.claim and n0(e.tile_discarded.seat) == s.viewer then
    Table.open = nil
    TableScene.Notice(Terms.Get("table.timedout", Terms.TileName(s.lastDiscard // 4)))
  elseif open.claim and (name == "tile_drawn" or name == "turn_started" or name == "meld_declared" or name == "hand_ended") then
    Table.open = nil
    TableScene.Notice(Terms.Get("table.claimtimedout"))
  end
end

function Table.Leave()
  Table.leaving = true
  send(Table.cmd.LeaveReq, "game.MjLeaveReq")
end

function Table.OnMessage(cmd, payload)
  if cmd == Table.cmd.JoinRoomRsp then
    local rsp = pb.decode("game.JoinRoomRsp", payload)
    local code = rsp.code or 0
    if code ~= 0 then
      Util.LogError("Table join refused: " .. tostring(rsp.message))
      -- A token this room server does not take (expired, or signed by a key it no longer has): log in at the hall
      -- again and join from its current list, once.
      if (code == Table.badToken or code == Table.expiredToken) and not Table.relogged then
        Table.relogged = true
        GameCenter.GetInstance():ClosecRoomConnect()
        return Table.RejoinThroughHall(true)
      end
      if Table.state then return Table.Failed(Terms.Get("reconnect.refused", tostring(rsp.message))) end
      -- Back to the hall's list (a full room, a stale list): the player may choose again.
      Table.wanted, Table.room, Table.link, Table.connectUntil = false, nil, nil, nil
      RoomProtocol.GetInstance():CloseRoomConnect()
      Hall.RequestRooms()
      return
    end
    Table.link, Table.connectUntil, Table.failures, Table.relogged = "joined", nil, 0, false
    if TableScene then TableScene.ShowReconnect(false) end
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
    Table.wanted, Table.room, Table.state, Table.leaving, Table.link = false, nil, nil, false, nil
    Table.open, Table.waitingNext = nil, nil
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
  if name == "hand_started" then Table.waitingNext = nil end
  if TableScene then TableScene.Refresh(s, name, e) end
  if TableScene then Table.CheckTimedOut(s, name, e) end
  if name == "prompt" then
    Table.open, Table.acted = e.prompt, false
    Table.LogPrompt(s, e.prompt)
    Table.Answer()
  end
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
  if TableScene then TableScene.Update() end
  if Table.reconnectAt and Util.GetTime() >= Table.reconnectAt then Table.Reconnect() end
  if Table.connectUntil and Util.GetTime() >= Table.connectUntil then
    Table.Failed(Terms.Get(Table.link == "hall" and "reconnect.nohall" or "reconnect.unreachable"))
  end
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
      TableScene.SetText(TableScene.current, "Centre/Turn", TableScene.TurnText(s))
    end
  end
end

-- The table's fixed labels after a language switch (the panel may be shown again without starting anew), then the
-- texts drawn from the state.
function Table.Retranslate()
  local go = TableScene and TableScene.current
  if not go then return end
  TableScene.Retranslate(go)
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
