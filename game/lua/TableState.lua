-- The table as this seat sees it, kept from the server's snapshot (MjTable) and events (MjEvent). Proto3 leaves
-- zero values off the wire, so every number read here falls back to 0.
TableState = {}
TableState.__index = TableState

local function n(v) return v or 0 end

local function list(t)
  local out = {}
  for i, v in ipairs(t or {}) do out[i] = v end
  return out
end

local function meld(m)
  return { kind = m.kind or "MJ_MELD_NONE", tiles = list(m.tiles), from_seat = m.from_seat, claimed_tile = m.claimed_tile }
end

-- A fresh state from a snapshot: everything a reconnect needs to draw the table again.
function TableState.FromSnapshot(t)
  local s = setmetatable({
    room = n(t.room_id), viewer = n(t.viewer), phase = t.phase or "MJ_PHASE_WAITING", hand = n(t.hand_number),
    dealer = n(t.dealer), current = n(t.current_seat), wall = n(t.wall_count), timeLeft = t.time_left_ms,
    lastDiscard = t.last_discard, lastDiscarder = t.last_discarder, prompt = t.prompt, result = t.result, seats = {},
    stampedAt = Util.GetTime(),
  }, TableState)
  for i = 1, 4 do
    local seat = (t.seats or {})[i] or {}
    local melds = {}
    for j, m in ipairs(seat.melds or {}) do melds[j] = meld(m) end
    s.seats[i] = {
      seat = i - 1, score = n(seat.score), count = n(seat.concealed_count), concealed = list(seat.concealed),
      melds = melds, discards = list(seat.discards), auto = seat.auto_play == true, player = seat.player,
    }
  end
  table.sort(s.seats[s.viewer + 1].concealed)
  return s
end

function TableState:Seat(seat) return self.seats[seat + 1] end

function TableState:Mine() return self.seats[self.viewer + 1] end

local function remove(tiles, tile)
  for i, t in ipairs(tiles) do
    if t == tile then
      table.remove(tiles, i)
      return true
    end
  end
  return false
end

-- Applies one event; returns its name (the oneof field) for the caller's sounds and tweens.
function TableState:Apply(e)
  if e.hand_started then
    local h = e.hand_started
    self.hand, self.dealer, self.wall, self.phase = n(h.hand_number), n(h.dealer), n(h.wall_count), "MJ_PHASE_TURN"
    self.result, self.prompt, self.lastDiscard, self.lastDiscarder = nil, nil, nil, nil
    for _, seat in ipairs(self.seats) do
      seat.count, seat.concealed, seat.melds, seat.discards = 13, {}, {}, {}
    end
    return "hand_started"
  elseif e.hand_dealt then
    local mine = self:Seat(n(e.hand_dealt.seat))
    mine.concealed = list(e.hand_dealt.tiles)
    table.sort(mine.concealed)
    return "hand_dealt"
  elseif e.tile_drawn then
    local d = e.tile_drawn
    local seat = self:Seat(n(d.seat))
    seat.count = seat.count + 1
    if d.tile and seat.seat == self.viewer then
      table.insert(seat.concealed, d.tile)
      self.drawn = d.tile
    end
    self.wall, self.current, self.phase = n(d.wall_count), seat.seat, "MJ_PHASE_TURN"
    return "tile_drawn"
  elseif e.turn_started then
    self.current, self.timeLeft, self.stampedAt = n(e.turn_started.seat), n(e.turn_started.time_left_ms), Util.GetTime()
    self.phase = "MJ_PHASE_TURN"
    if self.current ~= self.viewer then self.prompt = nil end
    return "turn_started"
  elseif e.prompt then
    self.prompt, self.timeLeft, self.stampedAt = e.prompt, n(e.prompt.time_left_ms), Util.GetTime()
    return "prompt"
  elseif e.tile_discarded then
    local d = e.tile_discarded
    local seat = self:Seat(n(d.seat))
    local tile = n(d.tile) -- tile 0 (the first 1 of characters) is left off the wire like every zero
    seat.count = seat.count - 1
    if seat.seat == self.viewer then
      remove(seat.concealed, tile)
      table.sort(seat.concealed)
      self.prompt = nil
      self.drawn = nil
    end
    table.insert(seat.discards, tile)
    self.lastDiscard, self.lastDiscarder, self.phase = tile, seat.seat, "MJ_PHASE_CLAIMS"
    return "tile_discarded"
  elseif e.meld_declared then
    local seat = self:Seat(n(e.meld_declared.seat))
    local m = meld(e.meld_declared.meld or {})
    local fromHand = #m.tiles
    if m.claimed_tile then
      fromHand = fromHand - 1
      remove(self:Seat(m.from_seat or 0).discards, m.claimed_tile)
    end
    if m.kind == "MJ_MELD_ADDED_KONG" then
      -- The fourth tile joins the seat's own pong.
      fromHand = 1
      for i, old in ipairs(seat.melds) do
        if old.kind == "MJ_MELD_PONG" and old.tiles[1] // 4 == m.tiles[1] // 4 then table.remove(seat.melds, i) break end
      end
    elseif m.kind == "MJ_MELD_CONCEALED_KONG" then
      fromHand = 4
    end
    seat.count = seat.count - fromHand
    if seat.seat == self.viewer then
      for _, t in ipairs(m.tiles) do if t ~= m.claimed_tile then remove(seat.concealed, t) end end
      self.prompt = nil
    end
    table.insert(seat.melds, m)
    self.current = seat.seat
    return "meld_declared"
  elseif e.auto_play then
    self:Seat(n(e.auto_play.seat)).auto = e.auto_play.auto_play == true
    return "auto_play"
  elseif e.hand_ended then
    local h = e.hand_ended
    self.result, self.phase, self.prompt = h, "MJ_PHASE_ENDED", nil
    for i, seat in ipairs(self.seats) do
      seat.score = n((h.scores or {})[i])
      local shown = (h.hands or {})[i]
      seat.concealed = list(shown and shown.tiles)
      table.sort(seat.concealed)
      seat.count = #seat.concealed
    end
    return "hand_ended"
  elseif e.scores_saved then
    for _, a in ipairs(e.scores_saved.accounts or {}) do self:Seat(n(a.seat)).player = a.player end
    return "scores_saved"
  elseif e.refused then
    Util.LogWarning("Table refused " .. tostring(e.refused.action) .. ": " .. tostring(e.refused.code) .. " " .. tostring(e.refused.message))
    return "refused"
  end
  return "unknown"
end

-- Seconds left on the turn or claim timer, counted down on our own clock from what the server said.
function TableState:SecondsLeft()
  if not self.timeLeft then return 0 end
  local left = self.timeLeft - (Util.GetTime() - self.stampedAt)
  if left < 0 then left = 0 end
  return math.ceil(left / 1000)
end

-- Tiles in notation order for logs and tests: "1m2m9s7z".
function TableState.Notation(tiles)
  local out = {}
  for _, t in ipairs(tiles) do
    local k = t // 4
    out[#out + 1] = (k % 9 + 1) .. string.sub("mpsz", k // 9 + 1, k // 9 + 1)
  end
  return table.concat(out)
end

return TableState
