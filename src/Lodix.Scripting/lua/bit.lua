-- The LuaBitOp interface on 32-bit integers, over Lua 5.4's native 64-bit operators.
local mtype, fmod, floor = math.type, math.fmod, math.floor

local function tobit(x)
  if mtype(x) ~= "integer" then
    x = fmod(x, 4294967296.0)
    x = floor(x + 0.5)
    x = math.tointeger(x) or 0
  end
  x = x & 0xFFFFFFFF
  if x >= 0x80000000 then x = x - 0x100000000 end
  return x
end

local function u(x) return tobit(x) & 0xFFFFFFFF end

local bit = {}
bit.tobit = tobit

function bit.tohex(x, n)
  n = n or 8
  local upper = n < 0
  if upper then n = -n end
  if n > 8 then n = 8 end
  local s = string.format(upper and "%08X" or "%08x", u(x))
  return s:sub(9 - n)
end

function bit.bnot(x) return tobit(~u(x)) end

function bit.band(x, ...)
  local r = u(x)
  for i = 1, select("#", ...) do r = r & u((select(i, ...))) end
  return tobit(r)
end

function bit.bor(x, ...)
  local r = u(x)
  for i = 1, select("#", ...) do r = r | u((select(i, ...))) end
  return tobit(r)
end

function bit.bxor(x, ...)
  local r = u(x)
  for i = 1, select("#", ...) do r = r ~ u((select(i, ...))) end
  return tobit(r)
end

function bit.lshift(x, n) return tobit(u(x) << (u(n) & 31)) end
function bit.rshift(x, n) return tobit(u(x) >> (u(n) & 31)) end
function bit.arshift(x, n) return tobit(tobit(x) >> (u(n) & 31)) end

function bit.rol(x, n)
  n = u(n) & 31
  local v = u(x)
  return tobit((v << n) | (v >> (32 - n)))
end

function bit.ror(x, n)
  n = u(n) & 31
  local v = u(x)
  return tobit((v >> n) | (v << (32 - n)))
end

function bit.bswap(x)
  local v = u(x)
  return tobit(((v & 0xFF) << 24) | ((v & 0xFF00) << 8) | ((v >> 8) & 0xFF00) | (v >> 24))
end

return bit
