-- The scripted player (settings "autoPlay"): answers the bottom seat's prompts the way the table's bots play —
-- wins whenever it can, kongs when offered, pongs a pair it holds, never chows, and throws the tile that holds the
-- hand together least (isolated honours first, then isolated terminals; pairs and runs are kept).
AutoPlayer = {}

local function counts(tiles)
  local c = {}
  for k = 0, 33 do c[k] = 0 end
  for _, t in ipairs(tiles) do c[t // 4] = c[t // 4] + 1 end
  return c
end

-- How much a kind holds the hand together: copies and suit neighbours count, a lone honour counts for nothing.
local function worth(c, k)
  local w = (c[k] - 1) * 4
  if k < 27 then
    local rank = k % 9
    for d = -2, 2 do
      local j = k + d
      if d ~= 0 and rank + d >= 0 and rank + d <= 8 and c[j] > 0 then w = w + (math.abs(d) == 1 and 2 or 1) end
    end
    if rank == 0 or rank == 8 then w = w + 0.5 else w = w + 1 end
  end
  return w
end

function AutoPlayer.Discard(tiles)
  local c = counts(tiles)
  local best, bestWorth
  for _, t in ipairs(tiles) do
    local w = worth(c, t // 4)
    if not best or w < bestWorth then best, bestWorth = t, w end
  end
  return best
end

-- The action request (an MjActionReq table) for the open prompt.
function AutoPlayer.Decide(state)
  local p = state.prompt
  if not p then return nil end
  if p.can_win then return { action = "MJ_ACTION_WIN" } end
  local mine = state:Mine().concealed
  if p.claim then
    if p.kongs and #p.kongs > 0 then return { action = "MJ_ACTION_KONG" } end
    if p.can_pong then return { action = "MJ_ACTION_PONG" } end
    return { action = "MJ_ACTION_PASS" }
  end
  if p.kongs and #p.kongs > 0 then return { action = "MJ_ACTION_KONG", kind = p.kongs[1] } end
  return { action = "MJ_ACTION_DISCARD", tile = AutoPlayer.Discard(mine) }
end

return AutoPlayer
