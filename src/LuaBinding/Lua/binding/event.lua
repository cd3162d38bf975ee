-- Events for scripts: a list of listeners (function, optional self) called in the order they were added.
-- FrameEvents is what the host's per-frame driver calls; scripts listen on UpdateEvent, LateUpdateEvent
-- and FixedUpdateEvent.

local Event = {}
-- Events get a metatable of their own rather than the global Event: a library that walks _G (strict mode, a
-- serialiser) then meets each table once, and one it changes (Event made strict) does not change every event.
local EventMeta = { __index = Event }

-- A new event; name is used in error messages.
function Event.New(name)
  return setmetatable({ name = name or 'event', listeners = {} }, EventMeta)
end

-- Adds a listener; self, when given, is passed as the first argument.
function Event:Add(fn, self_)
  assert(type(fn) == 'function', 'Event:Add expects a function')
  local list = self.listeners
  list[#list + 1] = { fn = fn, self = self_ }
end

-- Removes the first listener added with this function and self.
function Event:Remove(fn, self_)
  local list = self.listeners
  for i = 1, #list do
    if list[i].fn == fn and list[i].self == self_ then
      table.remove(list, i)
      return true
    end
  end
  return false
end

-- Removes every listener.
function Event:Clear()
  self.listeners = {}
end

local traceback = debug.traceback

-- Calls every listener with the arguments. A listener added during the call waits for the next one. Each
-- listener runs protected: one that raises is reported to the host with its traceback (LuaErrors.Report)
-- and the others still run.
function Event:Call(...)
  local list = self.listeners
  local n = #list
  local snapshot = {}
  for i = 1, n do snapshot[i] = list[i] end
  for i = 1, n do
    local l = snapshot[i]
    -- LuaJIT's xpcall passes the arguments on, so a frame's call makes no closure.
    local ok, err
    if l.self ~= nil then ok, err = xpcall(l.fn, traceback, l.self, ...) else ok, err = xpcall(l.fn, traceback, ...) end
    if not ok then LuaErrors.Report(tostring(err)) end
  end
end
-- Kept on Event too: scripts may call it by that name.
Event.__call = Event.Call
EventMeta.__call = Event.Call

_G.Event = Event
UpdateEvent = Event.New('Update')
LateUpdateEvent = Event.New('LateUpdate')
FixedUpdateEvent = Event.New('FixedUpdate')

FrameEvents = {}
FrameEvents.time = 0
FrameEvents.frameCount = 0

function FrameEvents.Update(deltaTime, unscaledDeltaTime)
  FrameEvents.deltaTime = deltaTime
  FrameEvents.unscaledDeltaTime = unscaledDeltaTime
  FrameEvents.time = FrameEvents.time + deltaTime
  FrameEvents.frameCount = FrameEvents.frameCount + 1
  UpdateEvent:Call(deltaTime, unscaledDeltaTime)
end

function FrameEvents.LateUpdate()
  LateUpdateEvent:Call()
end

function FrameEvents.FixedUpdate(fixedDeltaTime)
  FrameEvents.fixedDeltaTime = fixedDeltaTime
  FixedUpdateEvent:Call(fixedDeltaTime)
end
