// Host objects whose Lua values were collected are released before the next call into Lua, although that call only
// reads the shim's count (and takes its lock when something waits).
namespace LuaBinding.Tests;

[Collection(ProcessCollectionAlone.Name)]
public sealed class CollectedObjectsReleaseTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaFunction _nothing;

    public CollectedObjectsReleaseTests()
    {
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Start();
        _nothing = (LuaFunction)_lua.DoString("return function() end", "=nothing")[0]!;
    }

    public void Dispose() => _lua.Dispose();

    // Fifty host objects collected inside one chunk, after that chunk's own release ran: they then wait in the shim.
    private void DropFifty() =>
        _lua.DoString("local t = {} for i = 1, 50 do t[i] = Zoo.Animal.New('a' .. i) end t = nil collectgarbage() collectgarbage()", "=drop");

    [Fact]
    public void Host_objects_lua_collected_are_released_at_the_next_call()
    {
        var before = _lua.Translator.LiveObjectCount;
        DropFifty();
        Assert.Equal(before + 50, _lua.Translator.LiveObjectCount);
        _nothing.Run();
        Assert.Equal(before, _lua.Translator.LiveObjectCount);
    }

    [Fact]
    public void Host_objects_another_states_release_took_are_released_at_this_states_next_call()
    {
        using var other = new LuaState();
        var before = _lua.Translator.LiveObjectCount;
        DropFifty();
        // The other state's release empties the shim's list and hands these objects to their own state's queue.
        other.DoString("return 1");
        Assert.Equal(before + 50, _lua.Translator.LiveObjectCount);
        _nothing.Run();
        Assert.Equal(before, _lua.Translator.LiveObjectCount);
    }
}
