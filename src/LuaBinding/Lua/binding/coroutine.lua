-- Coroutine helpers for scripts: start a function as a coroutine, and inside it wait seconds, frames or a
-- web fetch. The waiting runs on the host (engine routines on the entry object); the host resumes us.

local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local stopped = setmetatable({}, { __mode = 'k' })

local function continue(co, ...)
  if stopped[co] or status(co) == 'dead' then return end
  local ok, err = resume(co, ...)
  if not ok then
    error(debug.traceback(co, tostring(err)), 0)
  end
end

-- Runs fn(...) as a coroutine at once; returns the coroutine.
function coroutine.start(fn, ...)
  local co = create(fn)
  continue(co, ...)
  return co
end

-- Stops a started coroutine: it is never resumed again.
function coroutine.stop(co)
  stopped[co] = true
end

local function current(name)
  local co, isMain = running()
  if co == nil or isMain then error(name .. ' must be called inside a coroutine', 3) end
  return co
end

-- The wait each coroutine is in, by coroutine: a wake-up that is not for it (left by a yield that was refused)
-- is ignored.
local waits = setmetatable({}, { __mode = 'k' })
local pack, unpack = function(...) return { n = select('#', ...), ... } end, unpack

-- Registers a wait through register(wake) and yields until that wait, and no other, wakes us. A yield Lua refuses
-- (inside a table.sort comparator or a gsub callback) raises its error and leaves no wait behind.
local function waitFor(co, register)
  local token = {}
  waits[co] = token
  register(function(...)
    if waits[co] ~= token then return end
    waits[co] = nil
    continue(co, ...)
  end)
  local results = pack(pcall(yield))
  if not results[1] then
    if waits[co] == token then waits[co] = nil end
    error(results[2], 0)
  end
  return unpack(results, 2, results.n)
end

-- Waits the given seconds of game time (inside a coroutine).
function coroutine.wait(seconds)
  local co = current('coroutine.wait')
  return waitFor(co, function(wake) LuaWaits.Seconds(seconds, wake) end)
end

-- Waits the given number of frames, 1 by default (inside a coroutine).
function coroutine.step(frames)
  local co = current('coroutine.step')
  return waitFor(co, function(wake) LuaWaits.Frames(frames or 1, wake) end)
end

-- Waits until a web fetch has finished (inside a coroutine); returns the request.
function coroutine.www(request)
  local co = current('coroutine.www')
  return waitFor(co, function(wake) LuaWaits.Fetch(request, function() wake(request) end) end)
end
