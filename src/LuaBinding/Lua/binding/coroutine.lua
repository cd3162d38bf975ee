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

-- Waits the given seconds of game time (inside a coroutine).
function coroutine.wait(seconds)
  local co = current('coroutine.wait')
  LuaWaits.Seconds(seconds, function() continue(co) end)
  return yield()
end

-- Waits the given number of frames, 1 by default (inside a coroutine).
function coroutine.step(frames)
  local co = current('coroutine.step')
  LuaWaits.Frames(frames or 1, function() continue(co) end)
  return yield()
end

-- Waits until a web fetch has finished (inside a coroutine); returns the request.
function coroutine.www(request)
  local co = current('coroutine.www')
  LuaWaits.Fetch(request, function() continue(co, request) end)
  return yield()
end
