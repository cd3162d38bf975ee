-- Host members called through LuaJIT's FFI. The host lists a few members whose bodies never reach a script; each
-- has a generated native entry point, and here each gets a Lua stub that checks its arguments in Lua, calls the
-- entry through an FFI function pointer and builds the result, so a compiled trace runs all of it without leaving
-- machine code. Whatever the stub does not cover (another argument type, an optional argument given, a receiver
-- that is not a live object of the class) goes to the member's classic C function, which chooses the overload and
-- words every error as always. A class with such members gets a Lua __index/__newindex that looks them up first
-- and hands every other key to its classic one.
--
-- LuaState.Start runs this file as a base script, then calls __direct.install with the registered classes and
-- removes the global.

local ffi = require('ffi')

local M = {}

-- The stub's source: straight-line code per member, so the trace has nothing to dispatch on. Arguments go to the
-- entry as doubles (a value type one per field); an instance member's receiver goes as its userdata, which the FFI
-- passes as a pointer to the slot that holds its handle.
local function source(m)
  local args, checks, reads, pass = {}, {}, {}, {}
  if not m.static then pass[1], pass[2] = 'S', 'o'
  elseif type(m.result) == 'table' and m.result.meta then pass[1] = 'S'
  else
    -- The entry of a static member takes the state's number when a host object crosses.
    for _, p in ipairs(m.params) do if type(p) == 'table' and p.metas then pass[1] = 'S' end end
  end
  for i, p in ipairs(m.params) do
    local a = 'a' .. i
    args[#args + 1] = a
    if p == 'number' then
      checks[#checks + 1] = ('type(%s) == "number"'):format(a)
      pass[#pass + 1] = a
    elseif p == 'boolean' then
      checks[#checks + 1] = ('type(%s) == "boolean"'):format(a)
      pass[#pass + 1] = ('(%s and 1 or 0)'):format(a)
    elseif p.metas then
      -- A host object of a class that may be the parameter's (the entry checks the object itself); nil, a foreign
      -- userdata or any other value goes to the classic path.
      checks[#checks + 1] = ('V%d[getmetatable(%s)]'):format(i, a)
      pass[#pass + 1] = a
    else
      -- A value of the type's own class, every field a number: anything else converts on the classic path.
      checks[#checks + 1] = ('getmetatable(%s) == V%d'):format(a, i)
      for j, f in ipairs(p.fields) do
        local v = ('%s_%d'):format(a, j)
        reads[#reads + 1] = ('local %s = %s.%s if type(%s) ~= "number" then return classic(CLASSIC) end'):format(v, a, f, v)
        pass[#pass + 1] = v
      end
    end
  end
  local result_is_object = type(m.result) == 'table' and m.result.meta ~= nil
  local result_is_value = type(m.result) == 'table' and not result_is_object
  if result_is_value then pass[#pass + 1] = 'io' end
  if result_is_object then pass[#pass + 1] = 'u' end
  local receiver = m.static and {} or { 'o' }
  local all = table.concat(receiver, ', ') .. ((not m.static and #args > 0) and ', ' or '') .. table.concat(args, ', ')
  local header, classic_args, unpack = all, nil, nil
  if m.kind == 'get' then classic_args = m.static and 'C, name' or 'o, name'
  elseif m.kind == 'set' then classic_args = (m.static and 'C, name, ' or 'o, name, ') .. table.concat(args, ', ')
  else
    -- Given exactly as many arguments as it covers; the classic path gets them as they came ("no value" is not nil).
    header, classic_args = '...', '...'
    unpack = all ~= '' and ('local %s = ...'):format(all) or nil
    checks[#checks + 1] = ('select("#", ...) == %d'):format(#receiver + #args)
  end
  -- Only a host object's userdata may reach the FFI as the receiver (it also rules out tables and nil).
  if not m.static then table.insert(checks, 1, 'metas[getmetatable(o)]') end
  local lines = {
    'local entry, status, S, io, take, metas, C, name, classic, R, fill, later, live, V1, V2, V3, V4, V5, V6 = ...',
    'local type, getmetatable, setmetatable, select, error = type, getmetatable, setmetatable, select, error',
    ('return function(%s)'):format(header),
  }
  if unpack then lines[#lines + 1] = '  ' .. unpack end
  lines[#lines + 1] = ('  if not (%s) then return classic(CLASSIC) end'):format(#checks > 0 and table.concat(checks, ' and ') or 'true')
  for _, r in ipairs(reads) do lines[#lines + 1] = '  ' .. r end
  local call = ('entry(%s)'):format(table.concat(pass, ', '))
  local code
  if result_is_object then
    -- R is the pool of values made ahead for the result's class: the entry files a new object under the next one's
    -- handle and gives that handle, so no Lua value is made in the call; fill adds a batch when the pool is empty.
    lines[#lines + 1] = '  local n = R.n'
    lines[#lines + 1] = '  if n == 0 then fill(R) n = R.n end'
    lines[#lines + 1] = '  local u = R[n]'
    lines[#lines + 1] = '  local r = ' .. call
    lines[#lines + 1] = '  if r >= 0 then R[n] = nil R.n = n - 1 return u end'
    -- An object that has a handle already: its value, unless that was collected and the host pushes it again.
    lines[#lines + 1] = '  if r < 0 then local o = live[-1 - r] if o ~= nil then return o end return later(-1 - r) end'
    lines[#lines + 1] = '  local s = status()'
    lines[#lines + 1] = '  if s == 0 then return nil end'
    lines[#lines + 1] = '  if s == 3 then return later() end'
    code = 's'
  elseif m.result == 'number' or m.result == 'boolean' then
    -- The number itself; NaN says "ask the status" (a body's NaN, the classic path, or a failure).
    lines[#lines + 1] = '  local r = ' .. call
    lines[#lines + 1] = ('  if r == r then return %s end'):format(m.result == 'boolean' and 'r ~= 0' or 'r')
    lines[#lines + 1] = '  local s = status()'
    lines[#lines + 1] = '  if s == 0 then return r end'
    code = 's'
  else
    lines[#lines + 1] = '  local s = ' .. call
    if result_is_value then
      local fields = {}
      for j, f in ipairs(m.result.fields) do fields[j] = ('%s = io[%d]'):format(f, j - 1) end
      lines[#lines + 1] = ('  if s == 0 then return setmetatable({ %s }, R) end'):format(table.concat(fields, ', '))
    else
      lines[#lines + 1] = '  if s == 0 then return end'
    end
    code = 's'
  end
  -- Level 2 is the script: the metamethods call stubs as tail calls, which leave no frame of their own.
  lines[#lines + 1] = ('  if %s == 2 then error(take(), 2) end'):format(code)
  lines[#lines + 1] = '  return classic(CLASSIC)'
  lines[#lines + 1] = 'end'
  return (table.concat(lines, '\n'):gsub('CLASSIC', classic_args))
end

-- Function pointer types by their C declaration: the FFI parses each one once, not once per member.
local entry_types = setmetatable({}, { __index = function(t, signature)
  local ct = ffi.typeof(signature)
  t[signature] = ct
  return ct
end })

-- The pool of values made ahead for a class whose instances direct calls make, shared by its creators.
local function pool(env, r)
  local p = env.pools[r.meta]
  if not p then
    p = { n = 0 }
    env.pools[r.meta] = p
  end
  return p
end

local function stub(m, env)
  local chunk = assert(loadstring(source(m), '=direct ' .. m.name))
  local values = {}
  for i, p in ipairs(m.params) do if type(p) == 'table' then values[i] = p.metas or p.class end end
  local r = type(m.result) == 'table' and m.result or nil
  local made = r and r.meta and pool(env, r)
  return chunk(ffi.cast(entry_types[m.signature], m.entry), env.status, env.state, env.io, env.take, env.metas, m.owner, m.name, m.classic,
    made or (r and r.class), made and r.fill, env.later, env.live, values[1], values[2], values[3], values[4], values[5], values[6])
end

-- A stub made on its first call, which then takes the trampoline's place in the class table: a host-object result
-- makes a member's stub dearer to make (its pool, its entry's C type), and a game calls few of the creators a state
-- has, while every state pays for each stub made at its start. The call is a tail call, so error levels still count
-- from the stub.
local function made_on_first_call(m, env, class)
  local s
  return function(...)
    if not s then
      s = stub(m, env)
      rawset(class, m.name, s)
    end
    return s(...)
  end
end

-- The metamethods of a class with direct members: those first, then the class's classic ones.
local function instance_metamethods(meta, get, set, methods)
  local index, newindex = meta.__index, meta.__newindex
  meta.__index = function(o, k)
    local g = get[k]
    if g then return g(o) end
    local m = methods[k]
    if m then return m end
    return index(o, k)
  end
  if next(set) then
    meta.__newindex = function(o, k, v)
      local s = set[k]
      if s then return s(o, v) end
      return newindex(o, k, v)
    end
  end
end

local function class_metamethods(cmeta, get)
  local index = cmeta.__index
  cmeta.__index = function(t, k)
    local g = get[k]
    if g then return g() end
    return index(t, k)
  end
end

-- classes: base classes first, each { class, meta, getters, setters (its classic accessor tables), base (the base's
-- meta, or nil), members = { ... } }; a name the class declares itself (in its class table or accessors) hides or
-- overrides the base's member, so the base's stub is not inherited for it;
-- a member: { name, kind ('get', 'set', 'method'), static, entry (address), signature (its C type), params
-- ('number', 'boolean', { class, fields } or a host object's { metas: the set of metatables it may have }), result
-- (nil, 'number', 'boolean', { class, fields } or a host object's { meta: its class's metatable, fill: the function
-- that adds values made ahead to that class's pool }) }.
function M.install(state, take, status, later, live, metas, classes)
  local env = { state = state, take = take, status = ffi.cast('int (*)(void)', status), later = later, live = live, metas = metas, io = ffi.new('double[4]'), pools = {} }
  local byMeta = {}
  for _, c in ipairs(classes) do
    local base = c.base and byMeta[c.base]
    local get, set, methods = {}, {}, {}
    if base then
      for _, t in ipairs({ { base.get, get }, { base.set, set }, { base.methods, methods } }) do
        for k, v in pairs(t[1]) do
          if rawget(c.class, k) == nil and c.getters[k] == nil and c.setters[k] == nil then t[2][k] = v end
        end
      end
    end
    local sget = {}
    for _, m in ipairs(c.members) do
      m.owner = c.class
      if m.static then
        if m.kind == 'get' then
          m.classic = getmetatable(c.class).__index
          sget[m.name] = stub(m, env)
        elseif m.kind == 'method' then
          m.classic = rawget(c.class, m.name)
          local object_result = type(m.result) == 'table' and m.result.meta ~= nil
          rawset(c.class, m.name, object_result and made_on_first_call(m, env, c.class) or stub(m, env))
        end
      elseif m.kind == 'get' then
        m.classic = c.meta.__index
        get[m.name] = stub(m, env)
      elseif m.kind == 'set' then
        m.classic = c.meta.__newindex
        set[m.name] = stub(m, env)
      else
        m.classic = rawget(c.class, m.name)
        methods[m.name] = stub(m, env)
      end
    end
    byMeta[c.meta] = { get = get, set = set, methods = methods }
    if next(get) or next(set) or next(methods) then instance_metamethods(c.meta, get, set, methods) end
    if next(sget) then class_metamethods(getmetatable(c.class), sget) end
  end
end

rawset(_G, '__direct', M)
