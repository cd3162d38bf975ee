-- CPU-bound Lua programs for `bench lua`: the same file runs inside the host's Lua state and under plain
-- `luajit` (`luajit cpu.lua NAME REPS` prints the best time of REPS runs in seconds and the program's check
-- value), so the two figures compare the very same code. Time is taken with a monotonic wall clock through
-- the FFI on both sides: os.clock counts the CPU time of every thread of the process, and the host has more.
local ffi = require("ffi")
local bit = require("bit")

ffi.cdef [[
typedef struct { long tv_sec; long tv_nsec; } pelmora_bench_timespec;
int clock_gettime(int clock, pelmora_bench_timespec *tp);
]]
local now_ts = ffi.new("pelmora_bench_timespec")
local function now()
  ffi.C.clock_gettime(1, now_ts) -- CLOCK_MONOTONIC
  return tonumber(now_ts.tv_sec) + tonumber(now_ts.tv_nsec) * 1e-9
end

local band, bor, bxor, bnot, lshift, rshift, rol, tobit, bswap, tohex =
  bit.band, bit.bor, bit.bxor, bit.bnot, bit.lshift, bit.rshift, bit.rol, bit.tobit, bit.bswap, bit.tohex

-- ---- MD5 (RFC 1321) ---------------------------------------------------------------------------------

local K, S = {}, {}
for i = 0, 63 do K[i] = tobit(math.floor(math.abs(math.sin(i + 1)) * 2 ^ 32)) end
do
  local shifts = { { 7, 12, 17, 22 }, { 5, 9, 14, 20 }, { 4, 11, 16, 23 }, { 6, 10, 15, 21 } }
  for i = 0, 63 do S[i] = shifts[math.floor(i / 16) + 1][i % 4 + 1] end
end

local function md5(message)
  local byte = string.byte
  local length = #message
  local tail = 56 - (length + 1) % 64
  if tail < 0 then tail = tail + 64 end
  local bits = length * 8
  local suffix = { "\128", string.rep("\0", tail) }
  for i = 0, 7 do suffix[#suffix + 1] = string.char(math.floor(bits / 2 ^ (8 * i)) % 256) end
  message = message .. table.concat(suffix)
  local h0, h1, h2, h3 = tobit(0x67452301), tobit(0xefcdab89), tobit(0x98badcfe), tobit(0x10325476)
  local M = {}
  for chunk = 1, #message, 64 do
    for j = 0, 15 do
      local a, b, c, d = byte(message, chunk + 4 * j, chunk + 4 * j + 3)
      M[j] = bor(a, lshift(b, 8), lshift(c, 16), lshift(d, 24))
    end
    local a, b, c, d = h0, h1, h2, h3
    for i = 0, 63 do
      local f, g
      if i < 16 then
        f, g = bor(band(b, c), band(bnot(b), d)), i
      elseif i < 32 then
        f, g = bor(band(d, b), band(bnot(d), c)), (5 * i + 1) % 16
      elseif i < 48 then
        f, g = bxor(b, c, d), (3 * i + 5) % 16
      else
        f, g = bxor(c, bor(b, bnot(d))), (7 * i) % 16
      end
      a, b, c, d = d, tobit(b + rol(tobit(a + f + K[i] + M[g]), S[i])), b, c
    end
    h0, h1, h2, h3 = tobit(h0 + a), tobit(h1 + b), tobit(h2 + c), tobit(h3 + d)
  end
  return tohex(bswap(h0)) .. tohex(bswap(h1)) .. tohex(bswap(h2)) .. tohex(bswap(h3))
end

assert(md5("") == "d41d8cd98f00b204e9800998ecf8427e", "md5 of the empty string")
assert(md5("The quick brown fox jumps over the lazy dog") == "9e107d9d372bb6826bd81d3542a419d6", "md5 of the fox")

-- ---- the programs -------------------------------------------------------------------------------------
-- Each returns a check value, so a program that does nothing different on one side shows.

local programs = {}
local order = {}
local function program(name, fn)
  programs[name] = fn
  order[#order + 1] = name
end

-- Bit operations: an xorshift generator and a population count, 32-bit words throughout.
program("bit operations", function()
  local x, ones = 2463534242, 0
  for _ = 1, 60000000 do
    x = bxor(x, lshift(x, 13))
    x = bxor(x, rshift(x, 17))
    x = bxor(x, lshift(x, 5))
    local v = x
    v = v - band(rshift(v, 1), 0x55555555)
    v = band(v, 0x33333333) + band(rshift(v, 2), 0x33333333)
    ones = ones + rshift(band(v + rshift(v, 4), 0x0f0f0f0f) * 0x01010101, 24)
  end
  return ones
end)

local md5_input = string.rep("Pelmora hall chat line 0123456789. ", 16384)
program("MD5 of 560 KiB, 12 times", function()
  local digest
  for _ = 1, 12 do digest = md5(md5_input) end
  return digest
end)

-- Numeric loops: the Mandelbrot set on a 1024 x 1024 grid, iterations counted.
program("numeric loops", function()
  local size, total = 1024, 0
  for py = 0, size - 1 do
    local ci = py * 2 / size - 1
    for px = 0, size - 1 do
      local cr, zr, zi, n = px * 3 / size - 2, 0, 0, 0
      while n < 100 and zr * zr + zi * zi < 4 do
        zr, zi = zr * zr - zi * zi + cr, 2 * zr * zi + ci
        n = n + 1
      end
      total = total + n
    end
  end
  return total
end)

-- Table churn: binary trees built and walked, small records inserted, sorted and removed.
program("table churn", function()
  local function tree(depth)
    if depth == 0 then return {} end
    return { tree(depth - 1), tree(depth - 1) }
  end
  local function count(t)
    if not t[1] then return 1 end
    return 1 + count(t[1]) + count(t[2])
  end
  local nodes = 0
  for _ = 1, 24 do nodes = nodes + count(tree(13)) end
  local list = {}
  for i = 1, 60000 do list[i] = { id = i, score = (i * 7919) % 10007 } end
  table.sort(list, function(a, b) return a.score < b.score end)
  while #list > 0 do table.remove(list) end
  return nodes
end)

-- String churn: formatting, concatenation, pattern matching and substitution.
program("string churn", function()
  local parts, hits = {}, 0
  for i = 1, 100000 do
    local line = string.format("player%05d:%d:%s", i, i * 37 % 1000, i % 3 == 0 and "gold" or "silver")
    local name, score = line:match("^(%w+):(%d+):")
    hits = hits + #name + tonumber(score)
    parts[#parts + 1] = line:gsub("silver", "bronze")
    if #parts == 1000 then
      hits = hits + #table.concat(parts, "\n")
      parts = {}
    end
  end
  return hits
end)

-- The best time of `reps` runs, in seconds, and the program's check value.
local function best(name, reps)
  local fn = assert(programs[name], "no such program: " .. tostring(name))
  local fastest, check = math.huge, nil
  for _ = 1, reps do
    collectgarbage("collect")
    local t0 = now()
    check = fn()
    fastest = math.min(fastest, now() - t0)
  end
  return fastest, check
end

if arg and arg[1] then
  -- Plain luajit: one program, REPS runs.
  local seconds, check = best(arg[1], tonumber(arg[2]) or 3)
  io.write(string.format("%.9f %s\n", seconds, tostring(check)))
else
  return { order = order, best = best }
end
