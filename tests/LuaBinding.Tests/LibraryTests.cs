// The libraries a state opens: Debian's native modules, our struct and pb, and reflection.
namespace LuaBinding.Tests;

public class LibraryTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LibraryTests()
    {
        _lua.OpenLibs();
        _lua.InstallSearcher();
        _lua.Start();
        _lua.Binder.Bind(typeof(ByteProbe));
        // Puts the function itself in place of its class table, so that Bytes can call
        // ByteProbe(value) directly.
        _lua.DoString("ByteProbe = ByteProbe.Of");
    }

    public static class ByteProbe
    {
        /// <summary>
        /// The parameter type does the work: a Lua string passed in arrives as its raw bytes, and
        /// the array handed back stays a host object that C# can read.
        /// </summary>
        public static byte[] Of(byte[] s) => s;
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// Lua numbers come back as doubles, hence 3.0 and 240.0 (0xff0 and 0x0ff share 0x0f0). The
    /// 64-bit cases return text, since tostring and tohex show every digit: 1 rotated left by 40 is
    /// 0000010000000000.
    /// </summary>
    [Theory]
    [InlineData("return lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello42')", "hello")]
    [InlineData("return require('cjson').encode({a = {1, 2}})", "{\"a\":[1,2]}")]
    [InlineData("return require('cjson').decode('{\"x\": [true, null, 3]}').x[3]", 3.0)]
    [InlineData("return bit.band(0xff0, 0x0ff)", 240.0)]
    [InlineData("return bit.tohex(255, 4)", "00ff")]
    // LuaJIT's own bit: 64-bit integer arguments are taken (a C module refuses them as cdata), and the
    // module required by name is the global one.
    [InlineData("return tostring(bit.band(0x1234567890ULL, 0xff0ULL))", "2192ULL")]
    [InlineData("return require('bit') == bit and bit.tohex(bit.rol(1LL, 40))", "0000010000000000")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    [InlineData("return (require('mime.core').b64('hi!'))", "aGkh")]
    public void Native_modules_are_open_and_work(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// The first argument only labels the case. In '&lt;Bxf' the x adds one zero byte between 7 and
    /// the little-endian float 0.5 (00 00 00 3f); in '!4&lt;bi' the int is aligned to 4, so three
    /// zero bytes follow the 1.
    /// </summary>
    [Theory]
    [InlineData("<i4", "return struct.pack('<i4', -2)", new byte[] { 0xfe, 0xff, 0xff, 0xff })]
    [InlineData(">H", "return struct.pack('>H', 0x1234)", new byte[] { 0x12, 0x34 })]
    [InlineData("s", "return struct.pack('s', 'ab')", new byte[] { 0x61, 0x62, 0 })]
    [InlineData("<Bxf", "return struct.pack('<Bxf', 7, 0.5)", new byte[] { 7, 0, 0, 0, 0, 0x3f })]
    [InlineData("!4", "return struct.pack('!4<bi', 1, 2)", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 })]
    public void Struct_packs_bytes(string _, string chunk, byte[] expected) => Assert.Equal(expected, Bytes(chunk));

    /// <summary>
    /// Runs a chunk that returns a Lua string and gives its exact bytes. Reading the string
    /// directly would turn it into text, which bytes such as fe ff cannot survive, so it goes
    /// through ByteProbe first. The chunk is wrapped in a function so that its return can be
    /// assigned to a global.
    /// </summary>
    private byte[] Bytes(string chunk)
    {
        _lua["probe"] = null;
        _lua.DoString("probe = (function() " + chunk + " end)()");
        _lua.DoString("probe = ByteProbe(probe)");
        return (byte[])_lua["probe"]!;
    }

    [Fact]
    public void Struct_round_trips_and_measures()
    {
        var r = _lua.DoString("""
            local s = struct.pack('<hIdsc3', -5, 4000000000, 2.25, 'zero', 'xyz')
            local a, b, c, d, e, next = struct.unpack('<hIdsc3', s)
            return a, b, c, d, e, next, #s, struct.size('<hId')
            """);
        Assert.Equal(new object?[] { -5.0, 4000000000.0, 2.25, "zero", "xyz", 23.0, 22.0, 14.0 }, r);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return struct.unpack('<i4', 'ab')"));
        Assert.Contains("data string too short", e.Message);
    }

    [Fact]
    public void Pb_encodes_and_decodes_from_proto_text()
    {
        _lua.DoString("""
            pb.loadproto([[
              syntax = "proto3";
              package demo;
              enum Kind { NONE = 0; GOLD = 2; }
              message Item { string name = 1; int32 count = 2; Kind kind = 3; }
              message Bag { repeated Item items = 1; repeated sint32 marks = 2; map<string, int32> tags = 3; bytes raw = 4; }
            ]], 'demo.proto')
            """);
        // The enum goes in and comes out by name, the marks include a negative, and raw holds a
        // zero byte that must not cut the string short.
        var r = _lua.DoString("""
            local bytes = pb.encode('demo.Bag', { items = { { name = 'coin', count = 3, kind = 'GOLD' } }, marks = { -1, 2 }, tags = { a = 1 }, raw = 'x\0y' })
            local bag = pb.decode('demo.Bag', bytes)
            return bag.items[1].name, bag.items[1].count, bag.items[1].kind, bag.marks[1], bag.marks[2], bag.tags.a, bag.raw
            """);
        Assert.Equal(new object?[] { "coin", 3.0, "GOLD", -1.0, 2.0, 1.0, "x\0y" }, r);
        // Known wire bytes: field 1 (string "coin") of Item.
        Assert.Equal(new byte[] { 0x0a, 4, (byte)'c', (byte)'o', (byte)'i', (byte)'n' }, Bytes("return pb.encode('demo.Item', { name = 'coin' })"));
    }

    /// <summary>
    /// Worked bytes: count = -1 is key 10 (field 2, varint), then ten bytes, as a negative int32 is
    /// widened to 64 bits. The marks are packed behind one key and a length, zigzag turning -1 into
    /// 1 and 2 into 4. 300 splits into seven-bit groups, low first: ac 02.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('demo.Item', { count = -1 })", "10ffffffffffffffffff01")]
    [InlineData("return pb.encode('demo.Bag', { marks = { -1, 2 } })", "12020104")]
    [InlineData("return pb.encode('demo.Bag', { tags = { a = 1 } })", "1a050a01611001")]
    [InlineData("return pb.encode('demo.Item', { name = '', count = 300 })", "0a0010ac02")]
    public void Pb_writes_the_standard_wire(string chunk, string hex)
    {
        LoadDemo();
        Assert.Equal(hex, Convert.ToHexString(Bytes(chunk)).ToLowerInvariant());
    }

    // An unknown field of any wire type is stepped over whole, so the known field after it still reads.
    [Fact]
    public void Pb_decode_skips_fields_it_does_not_know()
    {
        // Lua's escapes are decimal, and a key is field * 8 + wire type. 74, 77 and 72 are all
        // field 9: two bytes with a length, four fixed bytes, and a varint. 10 is field 1, the
        // name.
        LoadDemo();
        var r = _lua.DoString("""
            local item = pb.decode('demo.Item', '\74\2hi' .. '\77\1\2\3\4' .. '\72\5' .. '\10\4coin')
            return item.name
            """);
        Assert.Equal("coin", r[0]);
    }

    private void LoadDemo() => _lua.DoString("""
        pb.loadproto([[
          syntax = "proto3";
          package demo;
          message Item { string name = 1; int32 count = 2; }
          message Bag { repeated Item items = 1; repeated sint32 marks = 2; map<string, int32> tags = 3; }
        ]], 'demo.proto')
        """);

    /// <summary>
    /// The decode case announces 50 bytes for field 1 and then ends; the loadproto case leaves out
    /// the message name, and its error must carry the file name passed in.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('demo.Item', { count = 'many' })", "field 'count' of demo.Item: number expected, got string")]
    [InlineData("return pb.encode('demo.Nope', {})", "unknown message type 'demo.Nope'")]
    [InlineData("return pb.decode('demo.Item', '\\10\\50')", "field 'name' of demo.Item")]
    [InlineData("return pb.loadproto('message {', 'bad.proto')", "bad.proto")]
    public void Pb_errors_name_the_field(string chunk, string expected)
    {
        _lua.DoString("pb.loadproto('syntax = \"proto3\"; package demo; message Item { string name = 1; int32 count = 2; }', 'item.proto')");
        var e = Assert.Throws<LuaException>(() => _lua.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Reflection_finds_and_calls_static_methods()
    {
        // Animal is not bound in this state, so the type is found by its full name alone. An
        // unknown name gives nil rather than an error.
        var r = _lua.DoString("""
            local t = reflection.findtype('LuaBinding.Tests.Animal')
            local m = reflection.getmethod(t, 'Add')
            return reflection.call(m, 2, 40), reflection.findtype('No.Such.Type')
            """);
        Assert.Equal(42.0, r[0]);
        Assert.Null(r[1]);
    }
}
