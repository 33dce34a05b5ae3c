-- The mahjong table panel: draws Table.state (the player at the bottom, the others right, top and left, each with a
-- badge lit while that seat is to act), offers the claim buttons only when the server offered them (and asks which
-- chow when there are several), says when time ran out and a turn was played for the player, and shows the menu
-- (leave, with a confirmation), the settlement (next hand or the hall) and the reconnect prompt.
TableScene = TableScene or {}
TableScene.__index = TableScene
TableScene.shown = TableScene.shown or {} -- what each tile slot shows, by its path

local UIText = Lodix.Engine.UI.Text
local UIImage = Lodix.Engine.UI.Image
local back = 34 -- the tile sheet's last picture
local handSlots, meldSlots, discardSlots, wallStacks = 14, 20, 24, 24
local flyTime, popTime = 0.25, 0.3
local claimButtons = { BtnChow = "claim.chow", BtnPong = "claim.pong", BtnKong = "claim.kong", BtnWin = "claim.win", BtnPass = "claim.pass" }
local handStep, drawnGap, meldStep, meldGap = 62, 16, 45, 12
local noticeTime = 4
local litBadge, darkBadge = Color.New(0.96, 0.8, 0.36, 1), Color.New(0.04, 0.16, 0.11, 0.9)
local litName, darkName = Color.New(0.2, 0.12, 0.02, 1), Color.New(0.85, 0.68, 0.28, 1)
local litScore, darkScore = Color.New(0.2, 0.12, 0.02, 1), Color.New(1, 1, 1, 1)
local claimTint, plainTint = Color.New(1, 0.82, 0.3, 1), Color.New(1, 1, 1, 1)

-- Texts of the panel that only change with the language, by path.
TableScene.labels = {
  ["Claims/BtnChow/Text"] = "claim.chow", ["Claims/BtnPong/Text"] = "claim.pong", ["Claims/BtnKong/Text"] = "claim.kong",
  ["Claims/BtnWin/Text"] = "claim.win", ["Claims/BtnPass/Text"] = "claim.pass", ["Settlement/BtnNext/Text"] = "settle.next",
  ["Settlement/BtnHall/Text"] = "settle.hall", ["Reconnect/Heading"] = "reconnect.prompt",
  ["Reconnect/BtnReconnect/Text"] = "reconnect.button", ["Reconnect/BtnHall/Text"] = "reconnect.hall", ["BtnMenu/Text"] = "menu.button", ["Menu/Card/BtnLeave/Text"] = "menu.leave",
  ["Menu/Card/BtnResume/Text"] = "menu.resume", ["Confirm/Card/Heading"] = "confirm.leave", ["Confirm/Card/BtnYes/Text"] = "confirm.yes",
  ["Confirm/Card/BtnNo/Text"] = "confirm.no",
}

function TableScene.New(gameObject) return setmetatable({ gameObject = gameObject }, TableScene) end
function TableScene.Awake(self) end
function TableScene.OnDisable(self) end
function TableScene.OnDestroy(self) end
function TableScene.OnEnable(self) PanelFlow.FadeIn(self.gameObject) end

function TableScene.Start(self)
  local go = self.gameObject
  TableScene.faces, TableScene.shown = {}, {}
  for k = 0, back do
    local face = Util.Child(go, "Faces/F" .. k)
    TableScene.faces[k] = face and face:GetComponent(UIImage).Sprite
  end
  for i = 1, 14 do
    EventUtil.AddClick(Util.Child(go, "Tiles/T" .. i), function() TableScene.OnTile(i) end)
  end
  EventUtil.AddClick(Util.Child(go, "Claims/BtnChow"), function() TableScene.OnClaim("chow") end)
  EventUtil.AddClick(Util.Child(go, "Claims/BtnPong"), function() Table.Act({ action = "MJ_ACTION_PONG" }) end)
  EventUtil.AddClick(Util.Child(go, "Claims/BtnKong"), function() TableScene.OnClaim("kong") end)
  EventUtil.AddClick(Util.Child(go, "Claims/BtnWin"), function() Table.Act({ action = "MJ_ACTION_WIN" }) end)
  EventUtil.AddClick(Util.Child(go, "Claims/BtnPass"), function() Table.Act({ action = "MJ_ACTION_PASS" }) end)
  for i = 1, 3 do EventUtil.AddClick(Util.Child(go, "Chows/Way" .. i), function() TableScene.OnChow(i) end) end
  EventUtil.AddClick(Util.Child(go, "Settlement/BtnNext"), Table.NextHand)
  EventUtil.AddClick(Util.Child(go, "Settlement/BtnHall"), Table.Leave)
  EventUtil.AddClick(Util.Child(go, "Reconnect/BtnReconnect"), Table.Reconnect)
  EventUtil.AddClick(Util.Child(go, "Reconnect/BtnHall"), Table.BackToHall)
  EventUtil.AddClick(Util.Child(go, "BtnMenu"), function() TableScene.ShowDialog("Menu") end)
  EventUtil.AddClick(Util.Child(go, "Menu/Card/BtnResume"), function() TableScene.ShowDialog(nil) end)
  EventUtil.AddClick(Util.Child(go, "Menu/Card/BtnLeave"), function() TableScene.ShowDialog("Confirm") end)
  EventUtil.AddClick(Util.Child(go, "Confirm/Card/BtnNo"), function() TableScene.ShowDialog(nil) end)
  EventUtil.AddClick(Util.Child(go, "Confirm/Card/BtnYes"), function()
    TableScene.ShowDialog(nil)
    Util.Log("TableScene leaving through the menu")
    Table.Leave()
  end)
  TableScene.Retranslate(go)
  TableScene.Refresh(Table.state)
end

-- The fixed labels in the current language.
function TableScene.Retranslate(go)
  for path, term in pairs(TableScene.labels) do TableScene.SetText(go, path, Terms.Get(term)) end
end

-- Shows one of the dialogs ("Menu", "Confirm") over the table, or none.
function TableScene.ShowDialog(name)
  local go = TableScene.current
  if not go then return end
  for _, d in ipairs({ "Menu", "Confirm" }) do
    local obj = Util.Child(go, d)
    if obj then obj:SetActive(d == name) end
  end
end

-- A line over the table for a few seconds: what happened without the player.
function TableScene.Notice(text)
  local go = TableScene.current
  if not go then return end
  TableScene.SetText(go, "Notice/Text", text)
  Util.Child(go, "Notice"):SetActive(true)
  TableScene.noticeUntil = Util.GetTime() + noticeTime * 1000
  Util.Log("TableScene notice " .. text)
end

function TableScene.HideNotice()
  TableScene.noticeUntil = nil
  local go = TableScene.current
  local notice = go and Util.Child(go, "Notice")
  if notice then notice:SetActive(false) end
end

function TableScene.Update()
  if TableScene.noticeUntil and Util.GetTime() >= TableScene.noticeUntil then TableScene.HideNotice() end
end

function TableScene.SetText(go, path, text)
  local child = Util.Child(go, path)
  if child then child:GetComponent(UIText).Content = text end
end

-- FormatScore takes no sign (its scores are never below zero): a table's running total and a hand's change can be.
function TableScene.Score(v, signed) return Score.Format(v, signed) end

-- Shows a tile picture in the slot at a path: a kind 0–33 or the back; false or nil hides it. A slot showing that
-- already is left alone, so the table is drawn again only where a tile changed.
function TableScene.SetTile(go, path, kind)
  local shown = TableScene.shown
  kind = kind or false
  if shown[path] == kind then return end
  local obj = Util.Child(go, path)
  if not obj then return end
  shown[path] = kind
  obj:SetActive(kind ~= false)
  if kind and TableScene.faces then obj:GetComponent(UIImage).Sprite = TableScene.faces[kind] end
end

-- Fills a row of tile slots "1" … "count" from a list of kinds.
function TableScene.ShowTiles(go, path, kinds, count)
  for i = 1, count do TableScene.SetTile(go, path .. i, kinds[i]) end
end

local function kinds(tiles, from)
  local out = {}
  for i = from or 1, #tiles do out[#out + 1] = tiles[i] // 4 end
  return out
end

-- The discards that fit, the latest kept: a long hand drops the oldest from view.
local function discardsFrom(info) return math.max(1, #info.discards - discardSlots + 1) end

-- Melds in slots of five: up to four tiles and a gap; a concealed kong shows its backs.
local function meldKinds(melds)
  local out = {}
  for i, m in ipairs(melds) do
    for j = 1, 4 do
      local t = m.tiles[j]
      if #m.tiles == 0 then out[(i - 1) * 5 + j] = back elseif t then out[(i - 1) * 5 + j] = t // 4 else out[(i - 1) * 5 + j] = false end
    end
    out[(i - 1) * 5 + 5] = false
  end
  return out
end

function TableScene.Show(state)
  TableScene.state = state
  PanelFlow.ShowOrSwitch(TableScene.current, function() TableScene.Refresh(state) end, HallScene.current, "TableScene", TableScene.OnCreate)
end

function TableScene.OnCreate(obj)
  local again = TableScene.current == obj
  TableScene.current = obj
  if again then TableScene.Refresh(Table.state) end
end

function TableScene.Close()
  if TableScene.current then LuaHelper.GetPanelManager():ClosePanel(TableScene.current) end
end

-- Where a seat sits on screen, from the player's own seat: 0 bottom, 1 right, 2 top, 3 left.
local function place(s, seat) return (seat - s.viewer) % 4 end

function TableScene.SeatName(s, seat)
  if seat == s.viewer then return Terms.Get("table.you") end
  local p = s:Seat(seat).player
  if p and p.nick_name then return StringHelper.FormatNickname(p.nick_name) end
  return Terms.Get("table.bot", seat)
end

-- The seat's wind this hand: the dealer sits East, then South, West and North counter-clockwise.
function TableScene.Wind(s, seat) return Terms.Get("table.wind" .. ((seat - s.dealer) % 4 + 1)) end

-- One score per seat: a player's account (the hall shows the same), with the hand's change once it ended; a bot,
-- which has no account, shows its total at this table.
function TableScene.ScoreLine(s, seat)
  local info = s:Seat(seat)
  local account = info.player and info.player.score
  if account == nil and seat == s.viewer and Hall.player then account = Hall.player.score end
  local line = TableScene.Score(account or info.score)
  local r = s.result
  if s.phase == "MJ_PHASE_ENDED" and r and r.deltas then line = line .. "  (" .. TableScene.Score(r.deltas[seat + 1] or 0, true) .. ")" end
  return line
end

-- The seat that is to act now: the player while they have a prompt (a claim too), else the turn's seat.
function TableScene.Active(s)
  if s.phase == "MJ_PHASE_ENDED" or s.phase == "MJ_PHASE_WAITING" then return nil end
  if s.prompt then return s.viewer end
  return s.current
end

-- Where a slot (by its path) rests: taken once, before any tween moves it.
local function home(path, t)
  TableScene.homes = TableScene.homes or {}
  local at = TableScene.homes[path]
  if not at then
    at = t.LocalPosition
    TableScene.homes[path] = at
  end
  return at
end

local function n0(v) return v or 0 end

-- The centre's timer line: the player's own turn or claim with its countdown, else whose turn it is.
function TableScene.TurnText(s)
  if s.phase == "MJ_PHASE_ENDED" or s.phase == "MJ_PHASE_WAITING" then return "" end
  local p = s.prompt
  if p and p.claim then return Terms.Get("table.yourclaim", Terms.TileName(n0(p.tile) // 4), s:SecondsLeft()) end
  if p then return Terms.Get("table.yourturn", s:SecondsLeft()) end
  return Terms.Get("table.turn", TableScene.SeatName(s, s.current), s:SecondsLeft())
end

function TableScene.Refresh(s, name, e)
  local go = TableScene.current
  if not (go and s) then return end
  TableScene.SetText(go, "Centre/HandNo", Terms.Get("table.hand", s.hand))
  TableScene.SetText(go, "Centre/Wall", Terms.Get("table.wall", s.wall))
  local stacks = {}
  for i = 1, math.min(wallStacks, math.ceil((s.wall or 0) / 4)) do stacks[i] = back end
  TableScene.ShowTiles(go, "Centre/WallRow/", stacks, wallStacks)
  TableScene.SetText(go, "Centre/Turn", TableScene.TurnText(s))
  local active = TableScene.Active(s)
  for seat = 0, 3 do
    local info = s:Seat(seat)
    local path = "Seat" .. place(s, seat) .. "/"
    TableScene.SetText(go, path .. "Badge/Name", TableScene.SeatName(s, seat) .. " · " .. TableScene.Wind(s, seat))
    TableScene.SetText(go, path .. "Badge/Score", TableScene.ScoreLine(s, seat))
    local badge = Util.Child(go, path .. "Badge")
    if badge then
      local lit = seat == active
      badge:GetComponent(UIImage).Color = lit and litBadge or darkBadge
      Util.Child(badge, "Name"):GetComponent(UIText).Color = lit and litName or darkName
      Util.Child(badge, "Score"):GetComponent(UIText).Color = lit and litScore or darkScore
    end
    TableScene.ShowTiles(go, path .. "Discards/", kinds(info.discards, discardsFrom(info)), discardSlots)
    if seat ~= s.viewer then
      TableScene.ShowTiles(go, path .. "Melds/", meldKinds(info.melds), meldSlots)
      local hand = kinds(info.concealed)
      if #hand == 0 then for i = 1, info.count do hand[i] = back end end
      TableScene.ShowTiles(go, path .. "Hand/", hand, handSlots)
    end
  end
  TableScene.ShowHand(go, s)
  TableScene.MarkClaimable(go, s)
  if s.prompt and TableScene.noticeUntil then TableScene.HideNotice() end -- the claim buttons take its place
  TableScene.ShowClaims(go, s.prompt)
  TableScene.ShowSettlement(go, s)
  if name == "tile_discarded" then TableScene.FlyDiscard(go, s, e.tile_discarded.seat or 0) end
  if name == "meld_declared" then TableScene.PopMeld(go, s, e.meld_declared.seat or 0) end
end

-- The player's row: the concealed tiles, the tile just drawn set apart (a kong's replacement too), then the melds;
-- the whole row centred on the table.
function TableScene.ShowHand(go, s)
  local mine = s:Mine()
  local tiles = kinds(mine.concealed)
  local apart = #tiles % 3 == 2 and s.drawn ~= nil and mine.concealed[#mine.concealed] == s.drawn and s.phase ~= "MJ_PHASE_ENDED"
  TableScene.ShowTiles(go, "Tiles/T", tiles, handSlots)
  local melds = {}
  for _, m in ipairs(mine.melds) do
    local group = {}
    for j = 1, (#m.tiles == 0 and 4 or #m.tiles) do group[j] = #m.tiles == 0 and back or m.tiles[j] // 4 end
    melds[#melds + 1] = group
  end
  local meldTiles = 0
  for _, g in ipairs(melds) do meldTiles = meldTiles + #g end
  local width = #tiles * handStep + (apart and drawnGap or 0) + (#melds > 0 and (meldTiles * meldStep + #melds * meldGap + meldGap) or 0)
  local first = Util.Child(go, "Tiles/T1")
  if not first then return end
  local origin = home("Tiles/T1", first.Transform)
  local x = origin.X + (handSlots * handStep - width) / 2
  for i = 1, handSlots do
    local t = Util.Child(go, "Tiles/T" .. i)
    if t then
      local at = home("Tiles/T" .. i, t.Transform)
      if apart and i == #tiles then x = x + drawnGap end
      if i <= #tiles then t.Transform.LocalPosition = Vector3.New(x, at.Y, at.Z) end
      x = x + handStep
    end
  end
  x = origin.X + (handSlots * handStep - width) / 2 + #tiles * handStep + (apart and drawnGap or 0) + meldGap
  local slot = 0
  for _, g in ipairs(melds) do
    x = x + meldGap
    for _, k in ipairs(g) do
      slot = slot + 1
      local path = "Tiles/M" .. slot
      TableScene.SetTile(go, path, k)
      local m = Util.Child(go, path)
      if m then
        local at = home(path, m.Transform)
        m.Transform.LocalPosition = Vector3.New(x + 2, at.Y, at.Z)
      end
      x = x + meldStep
    end
  end
  for i = slot + 1, meldSlots do TableScene.SetTile(go, "Tiles/M" .. i, false) end
end

-- During the player's claim the tile on offer (the latest discard) is lit; otherwise no discard is.
function TableScene.MarkClaimable(go, s)
  local path
  local p = s.prompt
  if p and p.claim and s.lastDiscarder ~= nil then
    local info = s:Seat(s.lastDiscarder)
    path = "Seat" .. place(s, s.lastDiscarder) .. "/Discards/" .. (#info.discards - discardsFrom(info) + 1)
  end
  if TableScene.lit == path then return end
  for _, old in ipairs({ TableScene.lit }) do
    local obj = Util.Child(go, old)
    if obj then
      obj:GetComponent(UIImage).Color = plainTint
      obj.Transform.LocalScale = Vector3.New(1, 1, 1)
    end
  end
  TableScene.lit = path
  local obj = path and Util.Child(go, path)
  if obj then
    obj:GetComponent(UIImage).Color = claimTint
    obj.Transform.LocalScale = Vector3.New(1.2, 1.2, 1)
  end
end

-- A discard flies from where it left the hand to its place in the seat's discard row.
function TableScene.FlyDiscard(go, s, seat)
  local info = s:Seat(seat)
  local path = "Seat" .. place(s, seat) .. "/"
  local slot = path .. "Discards/" .. (#info.discards - discardsFrom(info) + 1)
  local target = Util.Child(go, slot)
  local from
  if seat == s.viewer then
    from = Util.Child(go, "Tiles/T" .. (TableScene.picked or math.min(#info.concealed + 1, handSlots)))
  else
    from = Util.Child(go, path .. "Hand/" .. math.min(info.count + 1, handSlots))
  end
  TableScene.picked = nil
  if not (target and from) then return end
  local t = target.Transform
  TweenUtil.Stop(t)
  t.LocalPosition = home(slot, t)
  local to = t.Position
  t.Position = from.Transform.Position
  TweenUtil.Move(t, to, flyTime)
end

-- A claimed meld's tiles pop in, large to their size (the player's own beside the hand).
function TableScene.PopMeld(go, s, seat)
  local melds = s:Seat(seat).melds
  local n, total = #melds, 0
  if n == 0 then return end
  for other = 0, 3 do total = total + #s:Seat(other).melds end
  Util.Log("TableScene melds on the table " .. total)
  local paths = {}
  if seat == s.viewer then
    local before = 0
    for i = 1, n - 1 do before = before + (#melds[i].tiles == 0 and 4 or #melds[i].tiles) end
    for j = 1, (#melds[n].tiles == 0 and 4 or #melds[n].tiles) do paths[j] = "Tiles/M" .. (before + j) end
  else
    for j = 1, 4 do paths[j] = "Seat" .. place(s, seat) .. "/Melds/" .. ((n - 1) * 5 + j) end
  end
  for _, path in ipairs(paths) do
    local tile = Util.Child(go, path)
    if tile and tile.ActiveSelf then
      local t = tile.Transform
      TweenUtil.Stop(t)
      t.LocalScale = Vector3.New(1.6, 1.6, 1)
      TweenUtil.Scale(t, Vector3.New(1, 1, 1), popTime)
    end
  end
end

-- Claim buttons only for what the server offered: chow, pong, kong, win, and pass on a claim.
function TableScene.ShowClaims(go, p)
  local offered = {
    BtnChow = p and p.claim and p.chows and #p.chows > 0,
    BtnPong = p and p.claim and p.can_pong,
    BtnKong = p and p.kongs and #p.kongs > 0,
    BtnWin = p and p.can_win,
    BtnPass = p and p.claim,
  }
  for name, _ in pairs(claimButtons) do
    local b = Util.Child(go, "Claims/" .. name)
    if b then b:SetActive(offered[name] == true) end
  end
  if not (p and p.claim) then TableScene.ShowChows(go, nil) end
end

-- The ways a chow can be made, one button each with its three tiles; nil hides them.
function TableScene.ShowChows(go, chows)
  local row = Util.Child(go, "Chows")
  if not row then return end
  row:SetActive(chows ~= nil)
  for i = 1, 3 do
    local b = Util.Child(go, "Chows/Way" .. i)
    local k = chows and chows[i]
    if b then
      b:SetActive(k ~= nil)
      if k then
        local run = Terms.TileName(k) .. Terms.TileName(k + 1) .. Terms.TileName(k + 2)
        TableScene.SetText(go, "Chows/Way" .. i .. "/Text", Terms.Get("table.chowway", run))
      end
    end
  end
end

function TableScene.ShowSettlement(go, s)
  local panel = Util.Child(go, "Settlement")
  if not panel then return end
  local r = s.result
  panel:SetActive(s.phase == "MJ_PHASE_ENDED" and r ~= nil)
  if not r or s.phase ~= "MJ_PHASE_ENDED" then return end
  TableScene.SetText(go, "Settlement/Heading", Terms.Get("settle.title"))
  local result
  if r.winner == nil then
    result = Terms.Get("settle.draw")
  elseif r.discarder == nil then
    result = r.winner == s.viewer and Terms.Get("settle.selfdrawnyou") or Terms.Get("settle.selfdrawn", TableScene.SeatName(s, r.winner))
  elseif r.winner == s.viewer then
    result = Terms.Get("settle.discardbyyou", TableScene.SeatName(s, r.discarder))
  elseif r.discarder == s.viewer then
    result = Terms.Get("settle.discardyou", TableScene.SeatName(s, r.winner))
  else
    result = Terms.Get("settle.discard", TableScene.SeatName(s, r.winner), TableScene.SeatName(s, r.discarder))
  end
  TableScene.SetText(go, "Settlement/Result", result)
  -- The winning hand: its concealed tiles (the winning one among them), then its melds, a gap between.
  local shown = {}
  if r.winner ~= nil then
    local w = s:Seat(r.winner)
    for _, k in ipairs(kinds(w.concealed)) do shown[#shown + 1] = k end
    for _, m in ipairs(w.melds) do
      shown[#shown + 1] = false
      if #m.tiles == 0 then for _ = 1, 4 do shown[#shown + 1] = back end end
      for _, t in ipairs(m.tiles) do shown[#shown + 1] = t // 4 end
    end
  end
  TableScene.ShowTiles(go, "Settlement/Hand/", shown, handSlots + 4)
  local lines = {}
  if r.score then
    local doubles = {}
    for i, d in ipairs(r.score.doubles or {}) do doubles[i] = Terms.Get("double." .. tostring(d.key)) .. " ×" .. (d.doublings or 0) end
    lines[#lines + 1] = Terms.Get("settle.points", r.score.points or 0) .. "  " .. table.concat(doubles, "  ")
  end
  for seat = 0, 3 do
    lines[#lines + 1] = TableScene.SeatName(s, seat) .. "  " .. TableScene.ScoreLine(s, seat)
  end
  if Table.waitingNext then lines[#lines + 1] = Terms.Get("settle.waiting") end
  TableScene.SetText(go, "Settlement/Detail", table.concat(lines, "\n"))
  local next = Util.Child(go, "Settlement/BtnNext")
  if next then next:SetActive(not Table.waitingNext) end
end

-- The reconnect prompt: shown with a heading and a reason line (why the last try failed), or hidden. While a try
-- is on (busy) only the way back to the hall is offered; the try ends by itself within Table.connectWait.
function TableScene.ShowReconnect(show, heading, reason, busy)
  local go = TableScene.current
  local prompt = go and Util.Child(go, "Reconnect")
  if not prompt then return end
  if show then
    TableScene.SetText(go, "Reconnect/Heading", heading or Terms.Get("reconnect.prompt"))
    TableScene.SetText(go, "Reconnect/Reason", reason or "")
    local again = Util.Child(go, "Reconnect/BtnReconnect")
    if again then again:SetActive(not busy) end
  end
  prompt:SetActive(show)
end

-- A click on the n-th tile of the hand discards it in the player's own turn.
function TableScene.OnTile(i)
  local s = Table.state
  if not (s and s.prompt and not s.prompt.claim) then return end
  local tile = s:Mine().concealed[i]
  TableScene.picked = i
  if tile then Table.Act({ action = "MJ_ACTION_DISCARD", tile = tile }) end
end

function TableScene.OnClaim(what)
  local p = Table.state and Table.state.prompt
  if not p then return end
  if what == "chow" and p.chows and #p.chows > 1 then return TableScene.ShowChows(TableScene.current, p.chows) end
  if what == "chow" and p.chows and p.chows[1] then Table.Act({ action = "MJ_ACTION_CHOW", kind = p.chows[1] }) end
  if what == "kong" then Table.Act({ action = "MJ_ACTION_KONG", kind = (not p.claim) and p.kongs[1] or nil }) end
end

-- One of the chow ways was chosen.
function TableScene.OnChow(i)
  local p = Table.state and Table.state.prompt
  local k = p and p.chows and p.chows[i]
  TableScene.ShowChows(TableScene.current, nil)
  if k then Table.Act({ action = "MJ_ACTION_CHOW", kind = k }) end
end

return TableScene
