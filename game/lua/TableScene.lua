-- The mahjong table panel: draws Table.state (the player at the bottom, the others right, top and left), offers the
-- claim buttons only when the server offered them, and shows the settlement and the reconnect prompt.
TableScene = TableScene or {}
TableScene.__index = TableScene

local UIText = Lodix.Engine.UI.Text
local suitColours = { "#b8322a", "#2a5db8", "#2a8a3c", "#303030" }
local claimButtons = { BtnChow = "claim.chow", BtnPong = "claim.pong", BtnKong = "claim.kong", BtnWin = "claim.win", BtnPass = "claim.pass" }

function TableScene.New(gameObject) return setmetatable({ gameObject = gameObject }, TableScene) end
function TableScene.Awake(self) end
function TableScene.OnDisable(self) end
function TableScene.OnDestroy(self) end
function TableScene.OnEnable(self) PanelFlow.FadeIn(self.gameObject) end

function TableScene.Start(self)
  local go = self.gameObject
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
  for name, term in pairs(claimButtons) do TableScene.SetText(go, "Claims/" .. name .. "/Text", Terms.Get(term)) end
  TableScene.SetText(go, "Settlement/BtnNext/Text", Terms.Get("settle.next"))
  TableScene.SetText(go, "Reconnect/Heading", Terms.Get("reconnect.prompt"))
  TableScene.SetText(go, "Reconnect/BtnReconnect/Text", Terms.Get("reconnect.button"))
  TableScene.Refresh(Table.state)
end

function TableScene.SetText(go, path, text)
  local child = Util.Child(go, path)
  if child then child:GetComponent(UIText).Content = text end
end

-- A tile's face as coloured text: the rank above, the suit below ("五\n万"); honours alone.
function TableScene.Face(tile)
  local kind = tile // 4
  local name = Terms.TileName(kind)
  local colour = suitColours[kind // 9 + 1]
  if kind >= 27 and kind <= 30 then colour = "#303030" elseif kind == 31 then colour = "#b8322a" elseif kind == 32 then colour = "#2a8a3c" elseif kind == 33 then colour = "#2a5db8" end
  return "<color=" .. colour .. ">" .. name .. "</color>"
end

-- FormatScore takes no sign (its scores are never below zero): a table's running total and a hand's change can be.
function TableScene.Score(v, signed) return Score.Format(v, signed) end

local function faces(tiles, sep)
  local out = {}
  for i, t in ipairs(tiles) do out[i] = Terms.TileName(t // 4) end
  return table.concat(out, sep or " ")
end

local function meldText(m)
  if #m.tiles == 0 then return "[■■■■]" end
  return "[" .. faces(m.tiles, "") .. "]"
end

function TableScene.Show(state)
  TableScene.state = state
  local go = TableScene.current
  if go and go.ActiveInHierarchy then
    TableScene.Refresh(state)
  else
    PanelFlow.Switch(HallScene.current, "TableScene", TableScene.OnCreate)
  end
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
    local melds = {}
    for i, m in ipairs(info.melds) do melds[i] = meldText(m) end
    TableScene.SetText(go, path .. "Melds", table.concat(melds, " "))
    TableScene.SetText(go, path .. "Discards", faces(info.discards))
    if seat ~= s.viewer then
      local shown = #info.concealed > 0 and faces(info.concealed) or string.rep("■", info.count)
      TableScene.SetText(go, path .. "Hand", shown)
    end
  end
  local mine = s:Mine().concealed
  for i = 1, 14 do
    local tile = Util.Child(go, "Tiles/T" .. i)
    if tile then
      tile:SetActive(mine[i] ~= nil)
      if mine[i] then TableScene.SetText(go, "Tiles/T" .. i .. "/Text", TableScene.Face(mine[i])) end
    end
  end
  TableScene.ShowClaims(go, s.prompt)
  TableScene.ShowSettlement(go, s)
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

function TableScene.ShowReconnect(show)
  local prompt = TableScene.current and Util.Child(TableScene.current, "Reconnect")
  if prompt then prompt:SetActive(show) end
end

-- A click on the n-th tile of the hand discards it in the player's own turn.
function TableScene.OnTile(i)
  local s = Table.state
  if not (s and s.prompt and not s.prompt.claim) then return end
  local tile = s:Mine().concealed[i]
  if tile then Table.Act({ action = "MJ_ACTION_DISCARD", tile = tile }) end
end

function TableScene.OnClaim(what)
  local p = Table.state and Table.state.prompt
  if not p then return end
  if what == "chow" and p.chows and p.chows[1] then Table.Act({ action = "MJ_ACTION_CHOW", kind = p.chows[1] }) end
  if what == "kong" then Table.Act({ action = "MJ_ACTION_KONG", kind = (not p.claim) and p.kongs[1] or nil }) end
end

return TableScene
