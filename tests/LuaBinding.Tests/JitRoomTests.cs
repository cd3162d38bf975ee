// The address-space map read before LuaJIT is loaded: which free holes are held so the loader puts the library
// at the top of the highest gap with room for the JIT's machine code.
using System.Text;

namespace LuaBinding.Tests;

public class JitRoomTests
{
    // Above the highest mapping, the room up to 256 MB under the stack is held too.
    private const long AboveTop = 0x7ffff0000000 - (256L << 20) - 0x90050000;
    private const string Stack = "7ffff0000000-7ffff0021000 rw-p 00000000 00:00 0                          [stack]";

    public static TheoryData<string, long[]> Maps => new()
    {
        // A 2 GB gap low down, then two narrow holes above it: those are held, the gap is left to the loader.
        {
            "10000000-10001000 r-xp 00000000 08:01 1 /usr/bin/dotnet\n" +
            "90000000-90010000 rw-p 00000000 00:00 0\n" +
            "90020000-90030000 rw-p 00000000 00:00 0\n" +
            "90040000-90050000 rw-p 00000000 00:00 0 \n" + Stack + "\n",
            [0x90010000, 0x10000, 0x90030000, 0x10000, 0x90050000, AboveTop]
        },
        // The vdso and friends are not mappings the loader avoids; a missing last newline is fine.
        {
            "10000000-10001000 r-xp 00000000 08:01 1 /usr/bin/dotnet\n" +
            "90000000-90010000 rw-p 00000000 00:00 0\n" +
            "90020000-90030000 r-xp 00000000 00:00 0                          [vdso]\n" +
            "90040000-90050000 rw-p 00000000 00:00 0\n" + Stack,
            [0x90010000, 0x30000, 0x90050000, AboveTop]
        },
        // No gap of 1.5 GB anywhere below the highest mapping: nothing is held.
        {
            "10000000-10001000 r-xp 00000000 08:01 1 /usr/bin/dotnet\n" +
            "10002000-10003000 rw-p 00000000 00:00 0\n" + Stack + "\n",
            []
        },
        // A map that is not one (a line without an address range) holds nothing rather than guessing.
        { "something else entirely\n" + Stack + "\n", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Holds_the_holes_above_the_highest_roomy_gap(string maps, long[] holes) =>
        Assert.Equal(holes, JitRoom.HolesAboveRoom(Encoding.ASCII.GetBytes(maps)));

    [Fact]
    public void Reads_this_process_map_without_failing() =>
        Assert.NotNull(JitRoom.HolesAboveRoom(LibC.ReadWhole("/proc/self/maps\0"u8)));
}
