-- Operators and helpers of the value types (vectors, quaternion, colour, rectangle). The host registers
-- each value type's class table in __valuetypes under its shape; values are plain tables of numbers whose
-- metatable is that class table, so field access and arithmetic stay inside Lua.

local sqrt, acos, sin, cos, abs, min, max = math.sqrt, math.acos, math.sin, math.cos, math.abs, math.min, math.max
local shapes = rawget(_G, '__valuetypes') or {}

-- The constructor of a shape, written out for its fields: function(x, y, z) return setmetatable({ x = x or 0, ... }, cls) end.
-- A loop over the fields, or a table of the arguments, would keep LuaJIT from compiling any loop that builds
-- values: a loop inside a called function aborts the caller's trace, which then runs in the interpreter.
local function constructor(cls, fields)
  local inits = {}
  for i, f in ipairs(fields) do inits[i] = f .. ' = ' .. f .. ' or 0' end
  local source = ('local setmetatable, cls = ... return function(%s) return setmetatable({ %s }, cls) end')
    :format(table.concat(fields, ', '), table.concat(inits, ', '))
  return assert(loadstring(source, '=valuetype.lua constructor'))(setmetatable, cls)
end

local function class(cls, fields)
  cls.__index = cls
  local mt = getmetatable(cls) or {}
  -- Calling the class or its New builds a value; missing fields are 0.
  local new = constructor(cls, fields)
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
  cls.Clone = function(v) local c = {} for _, f in ipairs(fields) do c[f] = v[f] end return setmetatable(c, cls) end
  cls.Set = function(v, ...) local args = { ... } for i, f in ipairs(fields) do v[f] = args[i] or v[f] end return v end
  return new
end

local function vector(cls, fields)
  local new = class(cls, fields)
  local n = #fields
  local function map2(a, b, op)
    local r = {}
    for i = 1, n do local f = fields[i] r[f] = op(a[f], b[f]) end
    return setmetatable(r, cls)
  end
  cls.__add = function(a, b) return map2(a, b, function(x, y) return x + y end) end
  cls.__sub = function(a, b) return map2(a, b, function(x, y) return x - y end) end
  cls.__unm = function(a) local r = {} for i = 1, n do r[fields[i]] = -a[fields[i]] end return setmetatable(r, cls) end
  cls.__mul = function(a, b)
    if type(a) == 'number' then a, b = b, a end
    if type(b) == 'number' then local r = {} for i = 1, n do r[fields[i]] = a[fields[i]] * b end return setmetatable(r, cls) end
    return map2(a, b, function(x, y) return x * y end)
  end
  cls.__div = function(a, b) local r = {} for i = 1, n do r[fields[i]] = a[fields[i]] / b end return setmetatable(r, cls) end
  cls.Dot = function(a, b) local s = 0 for i = 1, n do s = s + a[fields[i]] * b[fields[i]] end return s end
  cls.SqrMagnitude = function(a) return cls.Dot(a, a) end
  cls.Magnitude = function(a) return sqrt(cls.Dot(a, a)) end
  cls.Distance = function(a, b) return cls.Magnitude(a - b) end
  cls.Normalize = function(a)
    local m = cls.Magnitude(a)
    if m < 1e-5 then return new() end
    return a / m
  end
  cls.Lerp = function(a, b, t)
    t = min(max(t, 0), 1)
    return map2(a, b, function(x, y) return x + (y - x) * t end)
  end
  cls.Max = function(a, b) return map2(a, b, max) end
  cls.Min = function(a, b) return map2(a, b, min) end
  cls.Scale = function(a, b) return map2(a, b, function(x, y) return x * y end) end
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
