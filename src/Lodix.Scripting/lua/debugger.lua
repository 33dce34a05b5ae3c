-- The debugger's script side: the line hook, breakpoints, stepping, and the views of frames and values the
-- protocol server asks for while the game is stopped. It runs only while a session is attached.
local stopHost = __lodix_dbg_stop
local getinfo, getlocal, getupvalue, sethook, gethook = debug.getinfo, debug.getlocal, debug.getupvalue, debug.sethook, debug.gethook
local pairs, type, tostring, load, pcall, rawget, setmetatable, select = pairs, type, tostring, load, pcall, rawget, setmetatable, select
local sort, concat, mathtype = table.sort, table.concat, math.type

local dbg = {}
local breakpoints = {}   -- chunk name ("@LoginScene") -> line -> { condition = text?, hit = text?, hits = n, id = n }
local functions = {}     -- function name -> true
local hasFunctions = false
local stopOnErrors = false
local step, stepDepth = nil, 0  -- "in", "next", "out", "pause"
local attached = false
local previousHook, previousMask, previousCount
local stopped = false

-- The function of the frame that is stopped, found by walking up to our stop function: levels below it are ours.
local stopFn
local firstUser = 0

local function depth(from)
  local d = from
  while getinfo(d, "l") do d = d + 1 end
  return d - from
end

-- The level of the stopped frame number n (1 = innermost) seen from the caller of this function.
local function levelOf(n)
  local level = 2
  while true do
    local info = getinfo(level, "f")
    if not info then return nil end
    if info.func == stopFn then return level + firstUser + n - 2 end
    level = level + 1
  end
end

local function frameEnv(level)
  local vars = {}
  local i = 1
  while true do
    local name, value = getlocal(level, i)
    if not name then break end
    if name:sub(1, 1) ~= "(" then vars[name] = { value } end
    i = i + 1
  end
  local info = getinfo(level, "f")
  if info and info.func then
    i = 1
    while true do
      local name, value = getupvalue(info.func, i)
      if not name then break end
      if vars[name] == nil then vars[name] = { value } end
      i = i + 1
    end
  end
  return setmetatable({}, { __index = function(_, k)
    local v = vars[k]
    if v then return v[1] end
    return _G[k]
  end, __newindex = function(_, k, v)
    if vars[k] then vars[k][1] = v else _G[k] = v end
  end })
end

-- Runs an expression (or a statement) in the frame at the level (counted from here); true and its value, or false
-- and the message.
local function evalAt(level, text)
  local env = level and frameEnv(level + 1) or _G
  local f, err = load("return " .. text, "=eval", "t", env)
  if not f then f, err = load(text, "=eval", "t", env) end
  if not f then return false, err end
  return pcall(f)
end

local function hitOk(bp)
  bp.hits = bp.hits + 1
  local h = bp.hit
  if not h or h == "" then return true end
  local op, n = h:match("^%s*([<>=%%]*)%s*(%d+)%s*$")
  n = tonumber(n)
  if not n then return true end
  local c = bp.hits
  if op == "" or op == ">=" then return c >= n
  elseif op == "==" or op == "=" then return c == n
  elseif op == ">" then return c > n
  elseif op == "<" then return c < n
  elseif op == "<=" then return c <= n
  elseif op == "%" then return c % n == 0 end
  return true
end

-- between: Lua frames of ours between this function and the hook or error handler.
local function stop(reason, text, between)
  if stopped then return end
  stopped = true
  stopFn = stop
  -- Skip the hook (or error handler), then the C functions and binding wrappers between it and the script's frame.
  local level = 3 + (between or 0)
  while true do
    local info = getinfo(level, "S")
    if not info or (info.what ~= "C" and info.source ~= "=lodix") then break end
    level = level + 1
  end
  firstUser = level - 1
  local mode = stopHost(reason, text)
  stopped = false
  step = nil
  if mode == "next" or mode == "out" then
    step, stepDepth = mode, depth(firstUser + 2)
  elseif mode == "in" then
    step = "in"
  end
end

local function hook(event, line)
  if event == "count" then
    if previousHook then previousHook(event, line) end
    return
  end
  if event == "call" or event == "tail call" then
    if hasFunctions then
      local info = getinfo(2, "nS")
      if info.what == "Lua" and info.name and functions[info.name] then
        stop("function breakpoint")
      end
    end
    return
  end
  if event ~= "line" then return end
  local info = getinfo(2, "S")
  local source = info.source
  if source:sub(1, 1) ~= "@" then return end
  if step then
    -- No tail calls to stop: the hook's frame must stay between it and the script's.
    if step == "in" or step == "pause" then
      stop(step == "pause" and "pause" or "step")
      return
    end
    local d = depth(3)
    if (step == "next" and d <= stepDepth) or (step == "out" and d < stepDepth) then
      stop("step")
      return
    end
  end
  local lines = breakpoints[source]
  local bp = lines and lines[line]
  if not bp then return end
  if bp.condition and bp.condition ~= "" then
    local ok, v = evalAt(3, bp.condition)
    if not ok or not v then return end
  end
  if hitOk(bp) then stop("breakpoint") end
end

local function install()
  local mask = hasFunctions and "crl" or "l"
  sethook(hook, mask, previousCount or 0)
end

function dbg.attach()
  if attached then return end
  attached = true
  previousHook, previousMask, previousCount = gethook()
  if previousHook == hook then previousHook = nil end
  install()
end

function dbg.detach()
  if not attached then return end
  attached = false
  step = nil
  if previousHook then sethook(previousHook, previousMask, previousCount) else sethook() end
end

-- entries: array of { line = n, condition = text?, hit = text? }
function dbg.setBreakpoints(source, entries)
  local lines = {}
  for _, e in ipairs(entries) do lines[e.line] = { condition = e.condition, hit = e.hit, hits = 0 } end
  breakpoints[source] = next(lines) and lines or nil
end

function dbg.setFunctionBreakpoints(names)
  functions, hasFunctions = {}, false
  -- "LoginScene.OnGuest" or "Hall:Refresh" stops in any function called by its last part.
  for _, n in ipairs(names) do functions[n:match("([%w_]+)%s*$") or n] = true hasFunctions = true end
  if attached then install() end
end

function dbg.setStopOnErrors(on) stopOnErrors = on end

function dbg.pause() step = "pause" end

-- Called by the error handler with the message, while the failing frame is still on the stack.
function dbg.onError(message)
  if attached and stopOnErrors and not stopped then stop("exception", message, 1) end
end

local function describe(v)
  local t = type(v)
  if t == "string" then return string.format("%q", v), "string" end
  if t == "number" then return tostring(v), mathtype(v) == "integer" and "integer" or "number" end
  return tostring(v), t
end

-- Each of these returns parallel arrays: names, values, display texts, type names (values may hold nil: n is given).
local function pack(entries)
  local names, values, texts, types = {}, {}, {}, {}
  for i, e in ipairs(entries) do
    names[i] = e[1]
    values[i] = e[2]
    texts[i], types[i] = describe(e[2])
  end
  return names, values, texts, types, #entries
end

-- names, sources, lines of the stopped frames, innermost first.
function dbg.frames()
  local names, sources, lines = {}, {}, {}
  local first = levelOf(1)
  local n = 0
  while first do
    local info = getinfo(first + n, "nSl")
    if not info then break end
    n = n + 1
    names[n] = info.name or (info.what == "main" and "main chunk")
      or ("function <" .. info.short_src .. ":" .. tostring(info.linedefined) .. ">")
    sources[n] = info.source
    lines[n] = info.currentline or 0
  end
  return names, sources, lines, n
end

function dbg.locals(frame)
  local level = levelOf(frame)
  local entries = {}
  local i = 1
  while level do
    local name, value = getlocal(level, i)
    if not name then break end
    if name:sub(1, 1) ~= "(" then entries[#entries + 1] = { name, value } end
    i = i + 1
  end
  return pack(entries)
end

function dbg.upvalues(frame)
  local level = levelOf(frame)
  local entries = {}
  local info = level and getinfo(level, "f")
  if info and info.func then
    local i = 1
    while true do
      local name, value = getupvalue(info.func, i)
      if not name then break end
      entries[#entries + 1] = { name, value }
      i = i + 1
    end
  end
  return pack(entries)
end

local function keyName(k)
  if type(k) == "string" then return k end
  return "[" .. tostring(k) .. "]"
end

function dbg.children(t)
  local entries = {}
  for k, v in pairs(t) do entries[#entries + 1] = { keyName(k), v, k } end
  sort(entries, function(a, b)
    local ka, kb = a[3], b[3]
    if type(ka) == "number" and type(kb) == "number" then return ka < kb end
    if type(ka) == "number" then return true end
    if type(kb) == "number" then return false end
    return a[1] < b[1]
  end)
  return pack(entries)
end

-- Evaluates in the stopped frame (or the globals with no frame): ok, value, text, type.
function dbg.evaluate(frame, text)
  local level = frame and levelOf(frame)
  local ok, v = evalAt(level and level + 1, text)
  if not ok then return false, nil, tostring(v), "error" end
  local shown, t = describe(v)
  return true, v, shown, t
end

function dbg.isStopped() return stopped end

return dbg
