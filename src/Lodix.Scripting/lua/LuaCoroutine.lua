-- Script-side waits. A coroutine registers what it waits for and yields; the per-frame driver resumes it.
local create, resume, running, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield
local insert = table.insert

local seconds, frames, fixed, ends = {}, {}, {}, {}
local stopped = setmetatable({}, { __mode = "k" })
local now, frame = 0, 0

local function report(err)
  if __lodix_error then __lodix_error(err) else print(err) end
end

local function step(co, ...)
  if stopped[co] then return end
  local ok, err = resume(co, ...)
  if not ok then report(debug.traceback(co, tostring(err))) end
end

local function current(name)
  local co, main = running()
  if main then error(name .. " must be called inside a coroutine", 3) end
  return co
end

function StartCoroutine(func, ...)
  local co = create(func)
  step(co, ...)
  return co
end

function WaitForSeconds(t)
  insert(seconds, { co = current("WaitForSeconds"), at = now + t })
  return yield()
end

function WaitForFixedUpdate()
  insert(fixed, current("WaitForFixedUpdate"))
  return yield()
end

function WaitForEndOfFrame()
  insert(ends, current("WaitForEndOfFrame"))
  return yield()
end

-- Resumes on the next frame.
function Yield(value)
  insert(frames, { co = current("Yield"), frame = frame })
  return yield(value)
end

function StopCoroutine(co)
  if co then stopped[co] = true end
end

local function drain(list)
  if #list == 0 then return end
  local due = {}
  for i = 1, #list do due[i] = list[i]; list[i] = nil end
  for i = 1, #due do step(due[i]) end
end

function __lodix_update(time)
  now = time
  frame = frame + 1
  if #seconds > 0 then
    local keep, due = {}, {}
    for _, w in ipairs(seconds) do
      if now + 1e-6 >= w.at then insert(due, w.co) else insert(keep, w) end
    end
    seconds = keep
    for _, co in ipairs(due) do step(co) end
  end
  if #frames > 0 then
    local keep, due = {}, {}
    for _, w in ipairs(frames) do
      if w.frame < frame then insert(due, w.co) else insert(keep, w) end
    end
    frames = keep
    for _, co in ipairs(due) do step(co) end
  end
end

function __lodix_fixedupdate() drain(fixed) end

function __lodix_endofframe() drain(ends) end
