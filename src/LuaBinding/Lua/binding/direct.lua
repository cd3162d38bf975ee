-- Host members called through LuaJIT's FFI. The host lists a few members whose bodies never reach a script; each
-- has a generated native entry point, and here each gets a Lua stub that checks its arguments in Lua, calls the
-- entry through an FFI function pointer and builds the result, so a compiled trace runs all of it without leaving
-- machine code. Whatever the stub does not cover (another argument type, an optional argument given, a receiver
-- that is not a live object of the class) goes to the member's classic C function, which chooses the overload and
-- words every error as always. A class with such members gets a Lua __index/__newindex that looks them up first
-- and hands every other key to its classic one.
--
-- The host runs this file as a base script and calls __direct.install once its classes are registered.

local ffi = require('ffi')
local entry_t = ffi.typeof('int (*)(int state, int handle, double *io)')
-- A host object's userdata: a mark telling it from other libraries' userdata, then its handle.
local slot_t = ffi.typeof('struct { int mark; int handle; } *')

local M = {}

-- The stub's source: straight-line code per member, so the trace has nothing to dispatch on.
local function source(m)
  local args, checks, writes = {}, {}, {}
  for i, p in ipairs(m.params) do
    local a, at = 'a' .. i, m.offsets[i]
    args[#args + 1] = a
    if p == 'number' then
      checks[#checks + 1] = ('type(%s) == "number"'):format(a)
      writes[#writes + 1] = ('io[%d] = %s'):format(at, a)
    elseif p == 'boolean' then
      checks[#checks + 1] = ('type(%s) == "boolean"'):format(a)
      writes[#writes + 1] = ('io[%d] = %s and 1 or 0'):format(at, a)
    else
      -- A value of the type's own class, every field a number: anything else converts on the classic path.
      checks[#checks + 1] = ('getmetatable(%s) == V%d'):format(a, i)
      for j, f in ipairs(p.fields) do
        local v = ('%s_%d'):format(a, j)
        writes[#writes + 1] = ('local %s = %s.%s if type(%s) ~= "number" then return classic(%%s) end io[%d] = %s'):format(v, a, f, v, at + j - 1, v)
      end
    end
  end
  local receiver = m.static and {} or { 'o' }
  local params = table.concat(receiver, ', ')
  local list = table.concat(args, ', ')
  local all = params .. (params ~= '' and list ~= '' and ', ' or '') .. list
  local classic_args
  if m.kind == 'get' then classic_args = m.static and 'C, name' or 'o, name'
  elseif m.kind == 'set' then classic_args = (m.static and 'C, name, ' or 'o, name, ') .. list end
  local header, unpack = all, nil
  if m.kind == 'method' then
    -- Given exactly as many arguments as it covers; the classic path gets them as they came ("no value" is not nil).
    header, classic_args = '...', '...'
    unpack = all ~= '' and ('local %s = ...'):format(all) or nil
    checks[#checks + 1] = ('select("#", ...) == %d'):format(#receiver + #args)
  end
  local handle = '0'
  if not m.static then
    table.insert(checks, 1, 'metas[getmetatable(o)]')
    handle = 'p.handle'
  end
  local result
  if m.result == nil then result = 'return'
  elseif m.result == 'number' then result = 'return io[0]'
  elseif m.result == 'boolean' then result = 'return io[0] ~= 0'
  else
    local fields = {}
    for j, f in ipairs(m.result.fields) do fields[j] = ('%s = io[%d]'):format(f, j - 1) end
    result = ('return setmetatable({ %s }, R)'):format(table.concat(fields, ', '))
  end
  local lines = {
    'local entry, S, io, take, metas, MARK, slot, C, name, classic, R, V1, V2, V3, V4, V5, V6 = ...',
    'local cast, type, getmetatable, setmetatable, select, error = ffi.cast, type, getmetatable, setmetatable, select, error',
    ('return function(%s)'):format(header),
  }
  if unpack then lines[#lines + 1] = '  ' .. unpack end
  lines[#lines + 1] = ('  if not (%s) then return classic(%s) end'):format(#checks > 0 and table.concat(checks, ' and ') or 'true', classic_args)
  if not m.static then
    lines[#lines + 1] = '  local p = cast(slot, o)'
    lines[#lines + 1] = ('  if p.mark ~= MARK then return classic(%s) end'):format(classic_args)
  end
  for _, w in ipairs(writes) do lines[#lines + 1] = '  ' .. w:gsub('%%s', classic_args) end
  lines[#lines + 1] = ('  local status = entry(S, %s, io)'):format(handle)
  lines[#lines + 1] = ('  if status == 0 then %s end'):format(result)
  -- Level 2 is the script: the metamethods call stubs as tail calls, which leave no frame of their own.
  lines[#lines + 1] = '  if status == 2 then error(take(), 2) end'
  lines[#lines + 1] = ('  return classic(%s)'):format(classic_args)
  lines[#lines + 1] = 'end'
  return table.concat(lines, '\n')
end

local function stub(m, env)
  local chunk = assert(loadstring(source(m), '=direct ' .. m.name))
  setfenv(chunk, { ffi = ffi, type = type, getmetatable = getmetatable, setmetatable = setmetatable, select = select, error = error })
  local values = {}
  for i, p in ipairs(m.params) do if type(p) == 'table' then values[i] = p.class end end
  return chunk(ffi.cast(entry_t, m.entry), env.state, env.io, env.take, env.metas, env.mark, slot_t, m.owner, m.name, m.classic,
    type(m.result) == 'table' and m.result.class or nil, values[1], values[2], values[3], values[4], values[5], values[6])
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

local function copy(t) local c = {} for k, v in pairs(t) do c[k] = v end return c end

-- classes: base classes first, each { class, meta, getters, setters (its classic accessor tables), base (the base's
-- meta, or nil), members = { ... } }; a name the class declares itself (in its class table or accessors) hides or
-- overrides the base's member, so the base's stub is not inherited for it;
-- a member: { name, kind ('get', 'set', 'method'), static, entry (address), params ('number', 'boolean' or
-- { class, fields }), offsets, result (nil, 'number', 'boolean' or { class, fields }) }.
function M.install(state, mark, take, metas, classes)
  local env = { state = state, mark = mark, take = take, metas = metas, io = ffi.new('double[16]') }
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
          rawset(c.class, m.name, stub(m, env))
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

M.source = source
rawset(_G, '__direct', M)
