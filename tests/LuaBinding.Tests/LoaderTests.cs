// The require searcher, the file reader hook, the per-frame driver and the script waits.
namespace LuaBinding.Tests;

public class LoaderTests : IDisposable
{
    /// <summary>
    /// Serves files from memory and leaves any other name to the base reader. The module flag
    /// depends on the path alone, here the "game/" prefix; the base reader's own flag is dropped.
    /// </summary>
    private sealed class MapReader(Dictionary<string, string> files) : LuaFileReader
    {
        public override byte[]? ReadFile(string fileName, out bool isModulePath)
        {
            isModulePath = fileName.StartsWith("game/");
            return files.TryGetValue(fileName, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : base.ReadFile(fileName, out _);
        }
    }

    private readonly LuaState _lua = new();
    /// <summary>
    /// The reader is shared by the whole process. Field initialisers run before the constructor's
    /// body, so this holds the one in place before the swap, for Dispose to put back.
    /// </summary>
    private readonly LuaFileReader _previous = LuaFileReader.Instance;
    private readonly List<(string, bool)> _loaded = [];

    public LoaderTests()
    {
        LuaFileReader.Instance = new MapReader(new()
        {
            ["logic/hall/main.lua"] = "return { name = 'hall main', order = (order or '') .. 'run;' }",
            ["game/fish.lua"] = "return 'fish'",
            ["data/lua.lua"] = "return 'data as folder'",
            ["broken.lua"] = "return +",
        });
        // Besides recording the call, this appends to the global order, which main.lua reads as it
        // runs; that shows which came first.
        _lua.ModuleLoaded = (name, isModule) => { _loaded.Add((name, isModule)); _lua.DoString("order = (order or '') .. 'notified;'"); };
        _lua.InstallSearcher();
        _lua.Start();
    }

    public void Dispose()
    {
        LuaFileReader.Instance = _previous;
        _lua.Dispose();
    }

    /// <summary>
    /// Paths are looked up in lower case with dots as slashes, while the notified name keeps its
    /// case and has dots for slashes. A final ".lua" is not taken for an extension: data.lua means
    /// data/lua.lua.
    /// </summary>
    [Theory]
    [InlineData("Logic.Hall.Main", "Logic.Hall.Main", false)]
    [InlineData("logic/hall/main", "logic.hall.main", false)]
    [InlineData("game.fish", "game.fish", true)]
    [InlineData("data.lua", "data.lua", false)]
    public void Searcher_finds_by_name_rules_and_notifies(string name, string notified, bool isModule)
    {
        Assert.NotNull(_lua.Require(name));
        Assert.Equal([(notified, isModule)], _loaded);
    }

    [Fact]
    public void Notification_comes_after_compiling_and_before_running()
    {
        var t = (LuaTable)_lua.Require("Logic.Hall.Main")!;
        // Had the module run before the notification, order would still have been empty and the
        // result just "run;".
        Assert.Equal("notified;run;", t["order"]);
    }

    [Fact]
    public void Missing_module_lists_the_loader()
    {
        var e = Assert.Throws<LuaException>(() => _lua.Require("no.such"));
        Assert.Contains("no file 'no/such.lua' in the Lua loader", e.Message);
    }

    [Fact]
    public void Module_that_does_not_compile_is_an_error_naming_its_source_and_is_not_looked_for_elsewhere()
    {
        // The same name on package.path compiles: the searcher's error must stop require before it gets there.
        var folder = Directory.CreateTempSubdirectory("pelmora-loader-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "broken.lua"), "return 'found on package.path'");
            _lua.DoString($"package.path = package.path .. ';{folder}/?.lua'");
            var e = Assert.Throws<LuaException>(() => _lua.Require("broken"));
            Assert.StartsWith("error loading module 'broken' from file 'broken.lua':\n\tbroken.lua:1:", e.Message);
            Assert.DoesNotContain(folder, e.Message);
            // A module that fails to compile is not announced, so the notification must come after
            // compiling.
            Assert.Empty(_loaded);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Waits_and_frame_events_progress_with_frames()
    {
        _lua.DoString("""
            log = {}
            UpdateEvent:Add(function(dt) log[#log + 1] = 'u' end)
            coroutine.start(function()
              coroutine.wait(0.1) log[#log + 1] = 'waited'
              coroutine.step(2) log[#log + 1] = 'stepped'
            end)
            """);
        var driver = new LuaFrameDriver(_lua);
        for (var i = 0; i < 6; i++) driver.Update(0.05f, 0.05f);
        // Frame by frame: u; waited, u (two frames of 0.05 make 0.1); u; stepped, u (two frames
        // after the wait ended); u; u. Waits wake before UpdateEvent's handlers, so "waited" and
        // "stepped" stand ahead of their frame's u.
        Assert.Equal(new object?[] { "u", "waited", "u", "u", "stepped", "u", "u", "u" }, _lua.GetTable("log")!.ToArray());
    }

    [Fact]
    public void A_refused_yield_leaves_no_wait_behind_and_each_wake_up_answers_its_own_wait()
    {
        // table.sort calls its comparer from C, where a coroutine cannot yield, so the step inside
        // it fails. If that step's wait stayed queued, it would wake the coroutine during a later
        // step(10), and one of the counts would fall short of 10.
        _lua.DoString("""
            took = {}
            coroutine.start(function()
              coroutine.step(1)
              refused = select(2, pcall(table.sort, { 3, 1, 2 }, function(a, b) coroutine.step(1) return a < b end))
              for i = 1, 4 do
                local from = FrameEvents.frameCount
                coroutine.step(10)
                took[i] = FrameEvents.frameCount - from
              end
            end)
            """);
        var driver = new LuaFrameDriver(_lua);
        // The script needs 41 frames, one for the first step and four times ten, so 50 leave some
        // to spare.
        for (var i = 0; i < 50; i++) driver.Update(0.016f, 0.016f);
        Assert.Contains("attempt to yield across C-call boundary", (string?)_lua["refused"]);
        Assert.Equal(new object?[] { 10.0, 10.0, 10.0, 10.0 }, _lua.GetTable("took")!.ToArray());
    }

    [Fact]
    public void Events_have_a_metatable_of_their_own_so_a_strict_mode_can_walk_the_globals()
    {
        // What a strict-mode library does over _G: every table's metatable is read, its missing names raising.
        _lua.DoString("""
            local function strict(name, t)
              local mt = getmetatable(t)
              if mt == nil then mt = {} setmetatable(t, mt) end
              local old_index, old_newindex = mt.__index, mt.__newindex
              mt.__index = function(tt, k)
                local v
                if type(old_index) == 'table' then v = old_index[k] elseif old_index then v = old_index(tt, k) end
                if v == nil then error("variable '" .. tostring(k) .. "' is not declared in '" .. name .. "'", 2) end
                return v
              end
              mt.__newindex = old_newindex
            end
            strict('Event', Event)
            for name, value in pairs(_G) do
              if type(value) == 'table' and value ~= _G and value ~= Event then strict(name, value) end
            end
            heard = 0
            UpdateEvent:Add(function() heard = heard + 1 end)
            """);
        new LuaFrameDriver(_lua).Update(0.016f, 0.016f);
        // Add was looked up on UpdateEvent after the wrapping, so a count of 1 shows that events
        // still find their methods and fire once a frame.
        Assert.Equal(1.0, _lua["heard"]);
    }

    [Fact]
    public void An_error_inside_a_waiting_coroutine_reaches_the_frame()
    {
        // start runs the coroutine up to step() without an error; the failure comes when the first
        // Update resumes it, and must leave through that call.
        _lua.DoString("coroutine.start(function() coroutine.step() error('late failure') end)");
        var driver = new LuaFrameDriver(_lua);
        var e = Assert.Throws<LuaException>(() => driver.Update(0.016f, 0.016f));
        Assert.Contains("late failure", e.Message);
    }
}
