-- The mahjong table panel: draws Table.state (the player at the bottom, the others right, top and left), offers the
-- claim buttons only when the server offered them, and shows the settlement and the reconnect prompt.
TableScene = TableScene or {}
TableScene.__index = TableScene
TableScene.shown = TableScene.shown or {} -- what each tile slot shows, by its path

local UIText = Lodix.Engine.UI.Text
local UIImage = Lodix.Engine.UI.Image
local back = 34 -- the tile sheet's last picture
local handSlots, meldSlots, discardSlots = 14, 20, 24
local flyTime, popTime = 0.25, 0.3
local claimButtons = { BtnChow = "claim.chow", BtnPong = "claim.pong", BtnKong = "claim.kong", BtnWin = "claim.win", BtnPass = "claim.pass" }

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
  EventUtil.AddClick(Util.Child(go, "Settlement/BtnNext"), Table.Leave)
  EventUtil.AddClick(Util.Child(go, "Reconnect/BtnReconnect"), Table.Reconnect)
  EventUtil.AddClick(Util.Child(go, "Reconnect/BtnHall"), Table.BackToHall)
  for name, term in pairs(claimButtons) do TableScene.SetText(go, "Claims/" .. name .. "/Text", Terms.Get(term)) end
  TableScene.SetText(go, "Settlement/BtnNext/Text", Terms.Get("settle.next"))
  TableScene.SetText(go, "Reconnect/Heading", Terms.Get("reconnect.prompt"))
  TableScene.SetText(go, "Reconnect/BtnReconnect/Text", Terms.Get("reconnect.button"))
  TableScene.SetText(go, "Reconnect/BtnHall/Text", Terms.Get("reconnect.hall"))
  TableScene.Refresh(Table.state)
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

function TableScene.Refresh(s, name, e)
  local go = TableScene.current
  if not (go and s) then return end
  TableScene.SetText(go, "Centre/HandNo", Terms.Get("table.hand", s.hand))
  TableScene.SetText(go, "Centre/Wall", Terms.Get("table.wall", s.wall))
  if s.phase == "MJ_PHASE_ENDED" or s.phase == "MJ_PHASE_WAITING" then
    TableScene.SetText(go, "Centre/Turn", "")
  else
    TableScene.SetText(go, "Centre/Turn", Terms.Get("table.turn", TableScene.SeatName(s, s.current), s:SecondsLeft()))
  end
  for seat = 0, 3 do
    local info = s:Seat(seat)
    local path = "Seat" .. place(s, seat) .. "/"
    local marker = seat == s.dealer and " ★" or ""
    TableScene.SetText(go, path .. "Name", TableScene.SeatName(s, seat) .. marker .. "  " .. TableScene.Score(info.score))
    TableScene.ShowTiles(go, path .. "Melds/", meldKinds(info.melds), meldSlots)
    TableScene.ShowTiles(go, path .. "Discards/", kinds(info.discards, discardsFrom(info)), discardSlots)
    if seat ~= s.viewer then
      local hand = kinds(info.concealed)
      if #hand == 0 then for i = 1, info.count do hand[i] = back end end
      TableScene.ShowTiles(go, path .. "Hand/", hand, handSlots)
    end
  end
  TableScene.ShowTiles(go, "Tiles/T", kinds(s:Mine().concealed), handSlots)
  TableScene.ShowClaims(go, s.prompt)
  TableScene.ShowSettlement(go, s)
  if name == "tile_discarded" then TableScene.FlyDiscard(go, s, e.tile_discarded.seat or 0) end
  if name == "meld_declared" then TableScene.PopMeld(go, s, e.meld_declared.seat or 0) end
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

-- A claimed meld's tiles pop in, large to their size.
function TableScene.PopMeld(go, s, seat)
  local n, total = #s:Seat(seat).melds, 0
  if n == 0 then return end
  for other = 0, 3 do total = total + #s:Seat(other).melds end
  Util.Log("TableScene melds on the table " .. total)
  local path = "Seat" .. place(s, seat) .. "/Melds/"
  for j = 1, 4 do
    local tile = Util.Child(go, path .. ((n - 1) * 5 + j))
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
    result = Terms.Get("settle.selfdrawn", TableScene.SeatName(s, r.winner))
  else
    result = Terms.Get("settle.discard", TableScene.SeatName(s, r.winner), TableScene.SeatName(s, r.discarder))
  end
  TableScene.SetText(go, "Settlement/Result", result)
  local lines = {}
  if r.score then
    local doubles = {}
    for i, d in ipairs(r.score.doubles or {}) do doubles[i] = Terms.Get("double." .. tostring(d.key)) .. " ×" .. (d.doublings or 0) end
    lines[#lines + 1] = Terms.Get("settle.points", r.score.points or 0) .. "  " .. table.concat(doubles, "  ")
  end
  for seat = 0, 3 do
    local delta = (r.deltas or {})[seat + 1] or 0
    lines[#lines + 1] = TableScene.SeatName(s, seat) .. "  " .. TableScene.Score(delta, true) .. "  →  " .. TableScene.Score(s:Seat(seat).score)
  end
  TableScene.SetText(go, "Settlement/Detail", table.concat(lines, "\n"))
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
  if what == "chow" and p.chows and p.chows[1] then Table.Act({ action = "MJ_ACTION_CHOW", kind = p.chows[1] }) end
  if what == "kong" then Table.Act({ action = "MJ_ACTION_KONG", kind = (not p.claim) and p.kongs[1] or nil }) end
end

return TableScene
