// The require searcher, the file reader hook, the per-frame driver and the script waits.
namespace LuaBinding.Tests;

public class LoaderTests : IDisposable
{
    sealed class MapReader(Dictionary<string, string> files) : LuaFileReader
    {
        public override byte[]? ReadFile(string fileName, out bool isModulePath)
        {
            isModulePath = fileName.StartsWith("game/");
            return files.TryGetValue(fileName, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : base.ReadFile(fileName, out _);
        }
    }

    readonly LuaState lua = new();
    readonly LuaFileReader previous = LuaFileReader.Instance;
    readonly List<(string, bool)> loaded = [];

    public LoaderTests()
    {
        LuaFileReader.Instance = new MapReader(new()
        {
            ["logic/hall/main.lua"] = "return { name = 'hall main', order = (order or '') .. 'run;' }",
            ["game/fish.lua"] = "return 'fish'",
            ["data/lua.lua"] = "return 'data as folder'",
            ["broken.lua"] = "return +",
        });
        lua.ModuleLoaded = (name, isModule) => { loaded.Add((name, isModule)); lua.DoString("order = (order or '') .. 'notified;'"); };
        lua.InstallSearcher();
        lua.Start();
    }

    public void Dispose()
    {
        LuaFileReader.Instance = previous;
        lua.Dispose();
    }

    [Theory]
    [InlineData("Logic.Hall.Main", "Logic.Hall.Main", false)]
    [InlineData("logic/hall/main", "logic.hall.main", false)]
    [InlineData("game.fish", "game.fish", true)]
    [InlineData("data.lua", "data.lua", false)]
    public void SearcherFindsByNameRulesAndNotifies(string name, string notified, bool isModule)
    {
        Assert.NotNull(lua.Require(name));
        Assert.Equal([(notified, isModule)], loaded);
    }

    [Fact]
    public void NotificationComesAfterCompilingAndBeforeRunning()
    {
        var t = (LuaTable)lua.Require("Logic.Hall.Main")!;
        Assert.Equal("notified;run;", t["order"]);
    }

    [Fact]
    public void MissingModuleListsTheLoader()
    {
        var e = Assert.Throws<LuaException>(() => lua.Require("no.such"));
        Assert.Contains("no file 'no/such.lua' in the Lua loader", e.Message);
    }

    [Fact]
    public void ModuleThatDoesNotCompileIsAnErrorNamingItsSourceAndIsNotLookedForElsewhere()
    {
        // The same name on package.path compiles: the searcher's error must stop require before it gets there.
        var folder = Directory.CreateTempSubdirectory("pelmora-loader-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "broken.lua"), "return 'found on package.path'");
            lua.DoString($"package.path = package.path .. ';{folder}/?.lua'");
            var e = Assert.Throws<LuaException>(() => lua.Require("broken"));
            Assert.StartsWith("error loading module 'broken' from file 'broken.lua':\n\tbroken.lua:1:", e.Message);
            Assert.DoesNotContain(folder, e.Message);
            Assert.Empty(loaded);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void WaitsAndFrameEventsProgressWithFrames()
    {
        lua.DoString("""
            log = {}
            UpdateEvent:Add(function(dt) log[#log + 1] = 'u' end)
            coroutine.start(function()
              coroutine.wait(0.1) log[#log + 1] = 'waited'
              coroutine.step(2) log[#log + 1] = 'stepped'
            end)
            """);
        var driver = new LuaFrameDriver(lua);
        for (var i = 0; i < 6; i++) driver.Update(0.05f, 0.05f);
        Assert.Equal(new object?[] { "u", "waited", "u", "u", "stepped", "u", "u", "u" }, lua.GetTable("log")!.ToArray());
    }

    [Fact]
    public void ARefusedYieldLeavesNoWaitBehindAndEachWakeUpAnswersItsOwnWait()
    {
        lua.DoString("""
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
        var driver = new LuaFrameDriver(lua);
        for (var i = 0; i < 50; i++) driver.Update(0.016f, 0.016f);
        Assert.Contains("attempt to yield across C-call boundary", (string?)lua["refused"]);
        Assert.Equal(new object?[] { 10.0, 10.0, 10.0, 10.0 }, lua.GetTable("took")!.ToArray());
    }

    [Fact]
    public void EventsHaveAMetatableOfTheirOwnSoAStrictModeCanWalkTheGlobals()
    {
        // What a strict-mode library does over _G: every table's metatable is read, its missing names raising.
        lua.DoString("""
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
        new LuaFrameDriver(lua).Update(0.016f, 0.016f);
        Assert.Equal(1.0, lua["heard"]);
    }

    [Fact]
    public void AnErrorInsideAWaitingCoroutineReachesTheFrame()
    {
        lua.DoString("coroutine.start(function() coroutine.step() error('late failure') end)");
        var driver = new LuaFrameDriver(lua);
        var e = Assert.Throws<LuaException>(() => driver.Update(0.016f, 0.016f));
        Assert.Contains("late failure", e.Message);
    }
}
