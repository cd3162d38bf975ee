// The `struct` library: packs numbers and strings into binary strings and back, by a format string.
// Format: '<' little endian, '>' big endian, '=' native, '!n' align to n (plain '!': 8);
// b/B int8, h/H int16, i/I[n] int of n bytes (default 4), l/L int64, f float, d double,
// s zero-terminated string, c[n] n characters (c0 in pack: the whole string), x one zero byte.
using System.Buffers.Binary;
using System.Text;
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens `struct` with pack, unpack and size.</summary>
public static unsafe class StructLibrary
{
    /// <summary>Registers the library as the global and loaded module `struct`.</summary>
    public static void Open(LuaState lua) => LuaModules.Register(lua, "struct", new()
    {
        ["pack"] = Pack,
        ["unpack"] = Unpack,
        ["size"] = Size,
    });

    private struct Cursor
    {
        /// <summary>
        /// Byte order for the options that follow, until the next marker changes it; callers must
        /// read it after Next, not before the loop.
        /// </summary>
        public bool Little;
        /// <summary>
        /// Upper limit on alignment; 1 means no padding.
        /// </summary>
        public int Align;
        public int Pos;
        public readonly string Format;
        public Cursor(string format) { Format = format; Little = BitConverter.IsLittleEndian; Align = 1; Pos = 0; }

        /// <summary>
        /// Applies markers and spaces as it passes them and stops at the first option that stands
        /// for data. Returns false at the end of the format, so trailing markers yield nothing.
        /// </summary>
        public bool Next(out char op, out int size)
        {
            while (Pos < Format.Length)
            {
                op = Format[Pos++];
                // Each continue goes back to the while loop, so a marker changes the state without
                // being returned.
                switch (op)
                {
                    case ' ': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    case '!': Align = Number(8); continue;
                }
                size = op switch
                {
                    'b' or 'B' or 'x' => 1,
                    'h' or 'H' => 2,
                    'i' or 'I' => Number(4),
                    'l' or 'L' or 'd' => 8,
                    'f' => 4,
                    'c' => Number(1),
                    's' => 0,
                    _ => throw new LuaException($"invalid format option '{op}'"),
                };
                if ((op is 'i' or 'I') && (size < 1 || size > 8)) throw new LuaException($"integral size {size} is out of range");
                return true;
            }
            op = '\0';
            size = 0;
            return false;
        }

        private int Number(int fallback)
        {
            var start = Pos;
            while (Pos < Format.Length && char.IsAsciiDigit(Format[Pos])) Pos++;
            return Pos == start ? fallback : int.Parse(Format.AsSpan(start, Pos - start));
        }

        /// <summary>
        /// Zero bytes needed before an option, aligning it to its own size or to Align, whichever
        /// is smaller. With "!" and a 4-byte int at offset 5, a is 4 and the padding is 4 - 1 = 3;
        /// at offset 8 the outer modulo turns 4 into 0.
        /// </summary>
        public readonly int Padding(char op, int size, int offset)
        {
            if (op is 'c' or 's' or 'x' || Align <= 1) return 0;
            var a = Math.Min(size, Align);
            return (a - offset % a) % a;
        }
    }

    private static int Pack(IntPtr L)
    {
        var format = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var output = new List<byte>();
        var c = new Cursor(format);
        var arg = 2;
        Span<byte> buf = stackalloc byte[8];
        while (c.Next(out var op, out var size))
        {
            for (var p = c.Padding(op, size, output.Count); p > 0; p--) output.Add(0);
            switch (op)
            {
                case 'x': output.Add(0); break;
                case 'f':
                    if (c.Little) BinaryPrimitives.WriteSingleLittleEndian(buf, (float)CheckNumber(L, arg++));
                    else BinaryPrimitives.WriteSingleBigEndian(buf, (float)CheckNumber(L, arg++));
                    output.AddRange(buf[..4].ToArray());
                    break;
                case 'd':
                    if (c.Little) BinaryPrimitives.WriteDoubleLittleEndian(buf, CheckNumber(L, arg++));
                    else BinaryPrimitives.WriteDoubleBigEndian(buf, CheckNumber(L, arg++));
                    output.AddRange(buf[..8].ToArray());
                    break;
                case 's':
                {
                    var bytes = LuaState.ToBytes(L, arg) ?? throw new LuaArgumentException(arg, $"string expected, got {LuaState.TypeName(L, arg)}");
                    arg++;
                    output.AddRange(bytes);
                    output.Add(0);
                    break;
                }
                case 'c':
                {
                    var bytes = LuaState.ToBytes(L, arg) ?? throw new LuaArgumentException(arg, $"string expected, got {LuaState.TypeName(L, arg)}");
                    arg++;
                    var n = size == 0 ? bytes.Length : size;
                    if (bytes.Length < n) throw new LuaArgumentException(arg - 1, "string too short");
                    output.AddRange(bytes.AsSpan(0, n).ToArray());
                    break;
                }
                default:
                {
                    var value = CheckNumber(L, arg++);
                    var bits = op is 'b' or 'h' or 'i' or 'l' ? unchecked((ulong)(long)value) : value < 0 ? unchecked((ulong)(long)value) : (ulong)value;
                    for (var i = 0; i < size; i++)
                    {
                        var shift = 8 * (c.Little ? i : size - 1 - i);
                        output.Add(shift >= 64 ? (byte)0 : (byte)(bits >> shift));
                    }
                    break;
                }
            }
        }
        LuaState.PushBytes(L, output.ToArray());
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        var format = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var data = LuaState.ToBytes(L, 2) ?? throw new LuaArgumentException(2, $"string expected, got {LuaState.TypeName(L, 2)}");
        var pos = lua_type(L, 3) == LUA_TNUMBER ? (int)CheckNumber(L, 3) - 1 : 0;
        if (pos < 0) throw new LuaArgumentException(3, "offset must be 1 or more");
        var c = new Cursor(format);
        var results = 0;
        while (c.Next(out var op, out var size))
        {
            pos += c.Padding(op, size, pos);
            if (op == 's')
            {
                var end = Array.IndexOf(data, (byte)0, pos);
                if (end < 0) throw new LuaException("unfinished string in data");
                Push(L, ref results, data.AsSpan(pos, end - pos));
                pos = end + 1;
                continue;
            }
            if (op == 'c' && size == 0)
            {
                // c0 takes its length from the number unpacked just before it.
                if (results == 0 || lua_type(L, -1) != LUA_TNUMBER) throw new LuaException("format 'c0' needs a previous size");
                size = (int)lua_tonumber(L, -1);
                lua_pop(L, 1);
                results--;
            }
            if (pos + size > data.Length) throw new LuaException("data string too short");
            var span = data.AsSpan(pos, size);
            pos += size;
            switch (op)
            {
                case 'x': break;
                case 'c': Push(L, ref results, span); break;
                case 'f': Push(L, ref results, c.Little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span)); break;
                case 'd': Push(L, ref results, c.Little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span)); break;
                default:
                {
                    ulong bits = 0;
                    for (var i = 0; i < size; i++) bits |= (ulong)span[c.Little ? i : size - 1 - i] << (8 * i);
                    double value;
                    if (op is 'b' or 'h' or 'i' or 'l' && size < 8 && (bits & (1UL << (size * 8 - 1))) != 0)
                        value = (long)(bits | (ulong.MaxValue << (size * 8)));
                    else value = op is 'b' or 'h' or 'i' or 'l' ? (long)bits : bits;
                    Push(L, ref results, value);
                    break;
                }
            }
        }
        lua_pushnumber(L, pos + 1);
        return results + 1;
    }

    private static void Push(IntPtr L, ref int results, double d)
    {
        if (lua_checkstack(L, 2) == 0) throw new LuaException("too many results to unpack");
        lua_pushnumber(L, d);
        results++;
    }

    private static void Push(IntPtr L, ref int results, ReadOnlySpan<byte> bytes)
    {
        if (lua_checkstack(L, 2) == 0) throw new LuaException("too many results to unpack");
        LuaState.PushBytes(L, bytes);
        results++;
    }

    private static int Size(IntPtr L)
    {
        var format = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var c = new Cursor(format);
        var total = 0;
        while (c.Next(out var op, out var size))
        {
            if (op == 's' || (op == 'c' && size == 0)) throw new LuaArgumentException(1, "options 's' and 'c0' have no fixed size");
            total += c.Padding(op, size, total) + size;
        }
        lua_pushnumber(L, total);
        return 1;
    }
}
