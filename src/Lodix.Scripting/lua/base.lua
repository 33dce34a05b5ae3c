-- The runtime's base helpers: classes, events with add/remove, and the update beats the driver pumps.
function class(super)
  local c = {}
  c.__index = c
  if super then setmetatable(c, { __index = super }) end
  c.super = super
  c.New = function(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  return c
end

Event = Event or {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(func, obj)
  for _, h in ipairs(self.list) do
    if h.func == func and h.obj == obj then return end
  end
  table.insert(self.list, { func = func, obj = obj })
end

function Event:Remove(func, obj)
  for i, h in ipairs(self.list) do
    if h.func == func and h.obj == obj then
      table.remove(self.list, i)
      return true
    end
  end
  return false
end

function Event:Count() return #self.list end

function Event:Clear() self.list = {} end

-- Handlers added or removed while the event runs take effect on the next call; a failing handler is reported, not fatal.
function Event:__call(...)
  local snapshot = { table.unpack(self.list) }
  for _, h in ipairs(snapshot) do
    local ok, err
    if h.obj ~= nil then ok, err = xpcall(h.func, debug.traceback, h.obj, ...)
    else ok, err = xpcall(h.func, debug.traceback, ...) end
    if not ok then
      if __lodix_error then __lodix_error(err) else print(err) end
    end
  end
end

-- Running the base scripts again (a second host start) keeps the listeners already added.
UpdateBeat = UpdateBeat or Event.New("Update")
LateUpdateBeat = LateUpdateBeat or Event.New("LateUpdate")
FixedUpdateBeat = FixedUpdateBeat or Event.New("FixedUpdate")

-- Calls func every duration seconds, loop times (-1: until stopped).
Timer = class()

function Timer:ctor(func, duration, loop, unscaled)
  self.func, self.duration, self.loop, self.unscaled = func, duration, loop or 1, unscaled
  self.time, self.running = duration, false
end

function Timer:Start()
  if self.running then return end
  self.running = true
  UpdateBeat:Add(self.Update, self)
end

function Timer:Stop()
  self.running = false
  UpdateBeat:Remove(self.Update, self)
end

function Timer:Reset(func, duration, loop)
  self.func, self.duration, self.loop, self.time = func, duration, loop or 1, duration
end

function Timer:Update(dt, unscaledDt)
  if not self.running then return end
  self.time = self.time - (self.unscaled and unscaledDt or dt)
  if self.time <= 0 then
    self.func()
    if self.loop > 0 then self.loop = self.loop - 1 end
    if self.loop == 0 then self:Stop() else self.time = self.time + self.duration end
  end
end

-- Calls func every count frames, loop times (-1: until stopped).
FrameTimer = class()

function FrameTimer:ctor(func, count, loop)
  self.func, self.count, self.loop, self.left, self.running = func, count, loop or 1, count, false
end

function FrameTimer:Start()
  if self.running then return end
  self.running = true
  UpdateBeat:Add(self.Update, self)
end

function FrameTimer:Stop()
  self.running = false
  UpdateBeat:Remove(self.Update, self)
end

function FrameTimer:Update()
  if not self.running then return end
  self.left = self.left - 1
  if self.left <= 0 then
    self.func()
    if self.loop > 0 then self.loop = self.loop - 1 end
    if self.loop == 0 then self:Stop() else self.left = self.count end
  end
end

function __lodix_beat(name, dt, unscaledDt)
  local beat = _G[name]
  if beat then beat(dt, unscaledDt) end
end
