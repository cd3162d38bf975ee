-- Operators and helpers of the value types (vectors, quaternion, colour, rectangle). The host registers
-- each value type's class table in __valuetypes under its shape; values are plain tables of numbers whose
-- metatable is that class table, so field access and arithmetic stay inside Lua.

local sqrt, acos, sin, cos, abs, min, max = math.sqrt, math.acos, math.sin, math.cos, math.abs, math.min, math.max
local shapes = rawget(_G, '__valuetypes') or {}

-- A shape's functions are written out for its fields and compiled once: a loop over the fields, a table of the
-- arguments or a closure made per call would keep LuaJIT from compiling any loop that builds or combines values
-- (a loop inside a called function aborts the caller's trace, and so does making a closure; the loop then runs
-- in the interpreter at many times the cost).

-- The pattern once per field, `$` standing for the field's name: each({ 'x', 'y' }, '$ = a.$ + b.$', ', ') is
-- 'x = a.x + b.x, y = a.y + b.y'.
local function each(fields, pattern, separator)
  local parts = {}
  for i, f in ipairs(fields) do parts[i] = (pattern:gsub('%$', f)) end
  return table.concat(parts, separator or ', ')
end

-- Compiles the lines of a shape's functions, which see cls, setmetatable, type, min and max and return a table of them.
local function written(cls, lines)
  local source = 'local cls, setmetatable, type, min, max = ...\nlocal f = {}\n' .. table.concat(lines, '\n') .. '\nreturn f'
  return assert(loadstring(source, '=valuetype.lua written'))(cls, setmetatable, type, min, max)
end

local function class(cls, fields)
  cls.__index = cls
  local mt = getmetatable(cls) or {}
  local function e(pattern, separator) return each(fields, pattern, separator) end
  local f = written(cls, {
    -- Calling the class or its New builds a value; missing fields are 0.
    'function f.new(' .. e('$') .. ') return setmetatable({ ' .. e('$ = $ or 0') .. ' }, cls) end',
    'function f.clone(v) return setmetatable({ ' .. e('$ = v.$') .. ' }, cls) end',
    'function f.set(v, ' .. e('$') .. ') ' .. e('v.$ = $ or v.$', ' ') .. ' return v end',
  })
  local new = f.new
  cls.New = new
  mt.__call = function(_, ...) return new(...) end
  setmetatable(cls, mt)
  cls.__tostring = function(v)
    local parts = {}
    for i, f in ipairs(fields) do parts[i] = string.format('%.2f', v[f]) end
    return '(' .. table.concat(parts, ', ') .. ')'
  end
  cls.__eq = function(a, b)
    for _, f in ipairs(fields) do if abs(a[f] - b[f]) > 1e-5 then return false end end
    return true
  end
  cls.Clone = f.clone
  cls.Set = f.set
  return new
end

local function vector(cls, fields)
  local new = class(cls, fields)
  local function e(pattern, separator) return each(fields, pattern, separator) end
  local function made(pattern) return 'return setmetatable({ ' .. e(pattern) .. ' }, cls)' end
  local f = written(cls, {
    'function f.add(a, b) ' .. made('$ = a.$ + b.$') .. ' end',
    'function f.sub(a, b) ' .. made('$ = a.$ - b.$') .. ' end',
    'function f.unm(a) ' .. made('$ = -a.$') .. ' end',
    'function f.mul(a, b)',
    '  if type(a) == "number" then a, b = b, a end',
    '  if type(b) == "number" then ' .. made('$ = a.$ * b') .. ' end',
    '  ' .. made('$ = a.$ * b.$'),
    'end',
    'function f.div(a, b) ' .. made('$ = a.$ / b') .. ' end',
    'function f.dot(a, b) return ' .. e('a.$ * b.$', ' + ') .. ' end',
    'function f.lerp(a, b, t) t = min(max(t, 0), 1) ' .. made('$ = a.$ + (b.$ - a.$) * t') .. ' end',
    'function f.max(a, b) ' .. made('$ = max(a.$, b.$)') .. ' end',
    'function f.min(a, b) ' .. made('$ = min(a.$, b.$)') .. ' end',
    'function f.scale(a, b) ' .. made('$ = a.$ * b.$') .. ' end',
  })
  cls.__add, cls.__sub, cls.__unm, cls.__mul, cls.__div = f.add, f.sub, f.unm, f.mul, f.div
  cls.Dot = f.dot
  cls.SqrMagnitude = function(a) return cls.Dot(a, a) end
  cls.Magnitude = function(a) return sqrt(cls.Dot(a, a)) end
  cls.Distance = function(a, b) return cls.Magnitude(a - b) end
  cls.Normalize = function(a)
    local m = cls.Magnitude(a)
    if m < 1e-5 then return new() end
    return a / m
  end
  cls.Lerp, cls.Max, cls.Min, cls.Scale = f.lerp, f.max, f.min, f.scale
  -- Constants are fresh values on every read, so a script changing one changes nothing else.
  local constants = {}
  getmetatable(cls).__index = function(_, k) local c = constants[k] if c then return new(unpack(c)) end end
  return constants
end

if shapes.Vector2 then
  local c = vector(shapes.Vector2, { 'x', 'y' })
  c.zero, c.one, c.up, c.down, c.left, c.right = { 0, 0 }, { 1, 1 }, { 0, 1 }, { 0, -1 }, { -1, 0 }, { 1, 0 }
end

if shapes.Vector3 then
  local V = shapes.Vector3
  local c = vector(V, { 'x', 'y', 'z' })
  c.zero, c.one, c.up, c.down = { 0, 0, 0 }, { 1, 1, 1 }, { 0, 1, 0 }, { 0, -1, 0 }
  c.left, c.right, c.forward, c.back = { -1, 0, 0 }, { 1, 0, 0 }, { 0, 0, 1 }, { 0, 0, -1 }
  V.Cross = function(a, b) return V.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
  V.Angle = function(a, b)
    local d = V.Magnitude(a) * V.Magnitude(b)
    if d < 1e-10 then return 0 end
    return acos(min(max(V.Dot(a, b) / d, -1), 1)) * 180 / math.pi
  end
end

if shapes.Vector4 then
  local c = vector(shapes.Vector4, { 'x', 'y', 'z', 'w' })
  c.zero, c.one = { 0, 0, 0, 0 }, { 1, 1, 1, 1 }
end

if shapes.Quaternion then
  local Q = shapes.Quaternion
  class(Q, { 'x', 'y', 'z', 'w' })
  getmetatable(Q).__index = function(_, k) if k == 'identity' then return Q.New(0, 0, 0, 1) end end
  Q.__mul = function(a, b)
    if getmetatable(b) == Q then
      return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y, a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x, a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
    end
    -- Rotating a vector: q * v * q^-1.
    local V = getmetatable(b)
    local qv = Q.New(b.x, b.y, b.z, 0)
    local r = a * qv * Q.New(-a.x, -a.y, -a.z, a.w)
    return setmetatable({ x = r.x, y = r.y, z = r.z }, V)
  end
  Q.Euler = function(x, y, z)
    if type(x) == 'table' then x, y, z = x.x, x.y, x.z end
    local r = math.pi / 360
    local cx, sx, cy, sy, cz, sz = cos(x * r), sin(x * r), cos(y * r), sin(y * r), cos(z * r), sin(z * r)
    return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
  end
  Q.Dot = function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
  Q.Inverse = function(a) return Q.New(-a.x, -a.y, -a.z, a.w) end
end

if shapes.Color then
  local C = shapes.Color
  local c = vector(C, { 'r', 'g', 'b', 'a' })
  c.white, c.black, c.red, c.green, c.blue = { 1, 1, 1, 1 }, { 0, 0, 0, 1 }, { 1, 0, 0, 1 }, { 0, 1, 0, 1 }, { 0, 0, 1, 1 }
  c.yellow, c.clear, c.gray = { 1, 0.92156863, 0.015686275, 1 }, { 0, 0, 0, 0 }, { 0.5, 0.5, 0.5, 1 }
  local new = C.New
  -- A colour made from three numbers is opaque.
  C.New = function(r, g, b, a) return new(r, g, b, a or 1) end
  getmetatable(C).__call = function(_, ...) return C.New(...) end
end

if shapes.Rect then
  local R = shapes.Rect
  class(R, { 'x', 'y', 'width', 'height' })
  R.Contains = function(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
  R.Overlaps = function(a, b) return a.x < b.x + b.width and b.x < a.x + a.width and a.y < b.y + b.height and b.y < a.y + a.height end
end
