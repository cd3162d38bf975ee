// The Lua host: start, alias script, calls by name, notifications of loaded modules, the loader's maps.
using LuaBinding;
using LuaFramework;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.LuaHost;

/// <summary>
/// Drives the shared LuaManager host from C# and from Lua chunks, reaching it through the members
/// of LuaHostFixture imported with using static. The two tests that step frames start an engine of
/// their own and then call Restart, so that the host is made in that engine. The Lua globals and
/// the singleton loader's maps outlive a test: what a test sets there stays for later ones unless
/// it takes it back, as those that change the loader's mode or search paths do. The collection
/// keeps these tests from running in parallel.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class LuaHostTests
{
    [Fact]
    public void Start_runs_main_init_then_start_and_the_scripts_get_frame_events_from_the_next_frame()
    {
        // The engine comes before Restart, because the host's per-frame driver belongs to the
        // engine run it is made in; with the order reversed, Step would not reach it.
        var engine = Engine.EngineLoop.StartHeadless();
        LuaHostFixture.Restart();
        Assert.True(LuaManager.isStartOk);
        // The fixture's Main sets startCalled to the value of initCalled, so true here shows both
        // that Start ran and that Init ran before it.
        Assert.Equal(true, Eval("return startCalled"));
        Lua.DoString("frames = 0 UpdateEvent:Add(function() frames = frames + 1 end)");
        // Two steps call the handler twice. Lua numbers come back as double, hence 2.0 below.
        engine.Step(1f / 30);
        engine.Step(1f / 30);
        Assert.Equal(2.0, Eval("return frames"));
    }

    [Fact]
    public void Scripts_read_every_press_and_release_of_a_frame_in_order()
    {
        // The test makes the backend itself so that it can put events into its input queue.
        var backend = new Engine.Rendering.NullBackend();
        var engine = Engine.EngineLoop.Start(backend);
        LuaHostFixture.Restart();
        // The host's event list counts from 0 and the Lua table from 1. GetKeyDown is asked after
        // the loop, so "back" comes last within a frame.
        Lua.DoString("""
            seen = {}
            UpdateEvent:Add(function()
                local events = Engine.InputState.Events
                for i = 0, events.Count - 1 do
                    local e = events[i]
                    local kind = e.Kind == Engine.InputEventKind.KeyDown and "down" or "up"
                    seen[#seen + 1] = kind .. (e.Key == Engine.KeyCode.Escape and " Escape" or " other")
                end
                if Engine.InputState.GetKeyDown(Engine.KeyCode.Escape) then seen[#seen + 1] = "back" end
            end)
            """);
        var at = new Engine.Vector2(10, 10);
        // Press and release are both queued before the single Step, so they fall into one frame.
        // GetKeyDown must still report the press, although the key is up again by the end of that
        // frame.
        backend.Input.Enqueue(Engine.InputEvent.Down(Engine.KeyCode.Escape, at));
        backend.Input.Enqueue(Engine.InputEvent.Up(Engine.KeyCode.Escape, at));
        engine.Step(1f / 30);
        Assert.Equal("down Escape, up Escape, back", Eval("return table.concat(seen, ', ')"));
    }

    /// <summary>
    /// The false rows are the prefixed names, which must be nil once their plain alias exists. A
    /// dotted name also needs its namespace table: indexing a missing one raises an error instead
    /// of giving false.
    /// </summary>
    [Theory]
    [InlineData("NotificationToLua", true)]
    [InlineData("PelmoraFrame_NotificationToLua", false)]
    [InlineData("LuaFramework.AppConst", true)]
    [InlineData("LuaFramework.PelmoraFrame_AppConst", false)]
    [InlineData("LuaFramework.Util", true)]
    [InlineData("IO.EngineLogger", true)]
    [InlineData("IO.PelmoraFrame_EngineLogger", false)]
    [InlineData("IO.LauncherArgs", true)]
    [InlineData("IO.UiLoop", true)]
    [InlineData("AppInfo", true)]
    [InlineData("Engine.Vector3", true)]
    [InlineData("System.Action_int", true)]
    public void Alias_script_leaves_only_plain_names(string name, bool present) =>
        Assert.Equal(present, (bool)Eval($"return {name} ~= nil")!);

    [Fact]
    public void Alias_script_has_its_fixed_shape()
    {
        var text = AliasScript.Build(Lua, HostBindings.EngineAndSystemNames);
        Assert.StartsWith("\r\n\t\tEngine.Vector2 = Engine.Vector2", text);
        Assert.EndsWith("\r\n\t", text);
        // The alias is assigned before the prefixed name is cleared; the other way round both
        // would end up nil.
        Assert.Contains("\r\n\t\tNotificationToLua = PelmoraFrame_NotificationToLua\r\n\t\tPelmoraFrame_NotificationToLua = nil\r\n", text);
        // The namespace table has to be made before a name is assigned into it.
        Assert.True(text.IndexOf("LuaFramework = LuaFramework or {}") < text.IndexOf("LuaFramework.AppConst = LuaFramework.PelmoraFrame_AppConst"));
        Assert.True(text.IndexOf("IO.EngineLogger = IO.PelmoraFrame_EngineLogger") < text.IndexOf("IO.UiLoop = IO.UiLoop"));
        Assert.True(text.IndexOf("IO.UiLoop = IO.UiLoop") < text.IndexOf("IO.LauncherArgs = IO.PelmoraFrame_LauncherArgs"));
        // A name without the prefix is assigned to itself and must not be followed by a second
        // line for the same name: a clearing line there would remove the class from scripts.
        Assert.DoesNotContain("\r\n\t\tLuaFramework.Util = LuaFramework.Util\r\n\t\tLuaFramework.Util", text);
    }

    [Fact]
    public void Call_function_returns_everything_or_null()
    {
        // Pair swaps its arguments and adds a nil, so the call with 1 and "b" must give "b", 1.0
        // and null: the trailing nil is kept, and the int returns as a double.
        Lua.DoString("Game = { Pair = function(a, b) return b, a, nil end }");
        Assert.Equal(new object?[] { "b", 1.0, null }, Manager.CallFunction("Game.Pair", 1, "b"));
        Assert.Null(Manager.CallFunction("Game.Missing"));
        // Here the tables on the way are missing too, and the answer is still null instead of an
        // exception.
        Assert.Null(LuaManager.GetFunction("No.Such.Function"));
        Assert.NotNull(Manager.GetTable("Game"));
    }

    [Fact]
    public void Host_exception_inside_pcall_inside_call_function_leaves_the_process_alive()
    {
        // The error crosses the border several times: ReadAllText throws in the host, pcall
        // catches it as a Lua error, error raises it again with a prefix, and CallFunction turns
        // it into a LuaException. The message must keep the prefix and the file name.
        Lua.DoString("""
            function Probe(path)
              local file = reflection.findtype('System.IO.File')
              local read = reflection.getmethod(file, 'ReadAllText', 'System.String')
              local ok, err = pcall(reflection.call, read, path)
              if not ok then error('outer saw: ' .. err) end
            end
            """);
        var e = Assert.Throws<LuaException>(() => Manager.CallFunction("Probe", "/no/such/file.txt"));
        Assert.Contains("outer saw:", e.Message);
        Assert.Contains("file.txt", e.Message);
        Assert.Contains("stack traceback", e.Message);
        // Evaluating something afterwards shows that the state can still be used after the error.
        Assert.Equal(2.0, Eval("return 1 + 1"));
    }

    [Fact]
    public void Notification_slots_take_script_functions()
    {
        // The second assignment to OnResume replaces the first: one call adds 10, where joined
        // handlers would give 11. OnPickPhotoBack is set through the delegate type's constructor,
        // the other way for a script to fill a slot.
        Lua.DoString("""
            resumed = 0
            NotificationToLua.OnResume = function() resumed = resumed + 1 end
            NotificationToLua.OnResume = function() resumed = resumed + 10 end
            NotificationToLua.OnPickPhotoBack = NotificationToLua.DelegatePickPhotoBack(function(p) picked = p end)
            """);
        PelmoraFrame_NotificationToLua.OnResume!();
        PelmoraFrame_NotificationToLua.OnPickPhotoBack!("/tmp/p.png");
        Assert.Equal(10.0, Eval("return resumed"));
        Assert.Equal("/tmp/p.png", Eval("return picked"));
        // Assigning nil from Lua empties the slot on the host side.
        Lua.DoString("NotificationToLua.OnResume = nil");
        Assert.Null(PelmoraFrame_NotificationToLua.OnResume);
    }

    [Fact]
    public void Searcher_notifies_hall_or_module_with_the_dotted_name()
    {
        var loader = PelmoraFrame_LuaLoader.inst;
        // The same lobby path is put into the hall map and into the module bundle with different
        // results, to show that the hall's copy wins. fish/play is in the bundle alone.
        loader.zipMap["logic/hall/lobby.lua"] = "return 'hall lobby'"u8.ToArray();
        loader.AddSearchTexts("fish_lua", [("assets/build/fish_lua/logic/hall/lobby.bytes", "return 'module lobby'"u8.ToArray()),
            ("assets/build/fish_lua/fish/play.bytes", "return 'fish'"u8.ToArray())], isGameModule: true);
        Lua.DoString("""
            loadedNames = {}
            function _vLualoadedFinish(n) loadedNames[#loadedNames + 1] = 'hall:' .. n end
            function _vModuleLualoadedFinish(n) loadedNames[#loadedNames + 1] = 'module:' .. n end
            lobby = require('Logic.Hall.Lobby')
            play = require('fish/play')
            """);
        Assert.Equal("hall lobby", Eval("return lobby"));
        // The hall hook reports the name with the case the script used, and the module hook turns
        // the slash of fish/play into a dot.
        Assert.Equal(new object?[] { "hall:Logic.Hall.Lobby", "module:fish.play" }, Manager.GetTable("loadedNames")!.ToArray());
    }

    [Fact]
    public void Module_map_holds_only_the_last_module_bundle()
    {
        var loader = PelmoraFrame_LuaLoader.inst;
        // The .png entry has null for its bytes and must be passed over, not stored.
        loader.AddSearchTexts("a_lua", [("assets/build/a_lua/one.bytes", [1]), ("assets/build/a_lua/skip.png", null)], isGameModule: true);
        loader.AddSearchTexts("b_lua", [("assets/build/b_lua/two/three.bytes", [2])], isGameModule: true);
        // The second bundle replaces the first. Its key has lost the assets/build/b_lua/ prefix,
        // and .bytes has become .lua.
        Assert.Equal(["two/three.lua"], loader.moduleZipMap.Keys);
        // one.lua went with the first bundle, so the read gives null; isModule is true even though
        // nothing was found.
        Assert.Null(loader.ReadFile("one.lua", out var isModule));
        Assert.True(isModule);
    }

    [Fact]
    public void Bundled_files_are_found_in_lower_case_and_named_in_their_own()
    {
        // Lookups use the lower-case key, while SourceName gives back the file's own case and a
        // source folder taken from the bundle name: hall_lua becomes hall/lua, dice_lua becomes
        // games/dice/lua. The hall entry is removed at the end because that map is added to, while
        // the next module bundle replaces the module map.
        var loader = PelmoraFrame_LuaLoader.inst;
        loader.AddSearchTexts("hall_lua", [("assets/build/hall_lua/hall/Intro.bytes", "return 1"u8.ToArray())], isGameModule: false);
        loader.AddSearchTexts("dice_lua", [("assets/build/dice_lua/dice/Board.bytes", "return 2"u8.ToArray())], isGameModule: true);
        try
        {
            Assert.NotNull(loader.ReadFile("hall/intro.lua", out _));
            Assert.Equal("hall/lua/hall/Intro.lua", loader.SourceName("hall/intro.lua"));
            Assert.Equal("games/dice/lua/dice/Board.lua", loader.SourceName("dice/board.lua"));
        }
        finally { loader.zipMap.Remove("hall/intro.lua"); }
    }

    [Fact]
    public void Plain_file_mode_finds_files_whatever_their_case()
    {
        var loader = PelmoraFrame_LuaLoader.inst;
        var dir = Directory.CreateTempSubdirectory("pelmora-lua-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Logic", "Hall"));
        File.WriteAllText(Path.Combine(dir, "Logic", "Hall", "Main.lua"), "return 1");
        // The loader is a singleton, so its mode and paths are put back in the finally block.
        // ToList makes a copy; without it, Clear would empty the saved list as well.
        var (savedMode, savedPaths) = (loader.beZip, loader.searchPaths.ToList());
        try
        {
            loader.beZip = false;
            loader.searchPaths.Clear();
            Assert.True(loader.AddSearchPath(dir));
            // A trailing slash does not make another folder: the path counts as already present
            // and the answer is false.
            Assert.False(loader.AddSearchPath(dir + "/"));
            Assert.Equal("return 1"u8.ToArray(), loader.ReadFile("logic/hall/main.lua", out var isModule));
            Assert.False(isModule);
            Assert.Null(loader.ReadFile("logic/hall/none.lua", out _));
            // A relative path and a folder that does not exist are refused with an exception,
            // unlike a repeated one, which gives false.
            Assert.Throws<LuaException>(() => loader.AddSearchPath("relative/folder"));
            Assert.Throws<LuaException>(() => loader.AddSearchPath(Path.Combine(dir, "missing")));
        }
        finally
        {
            loader.beZip = savedMode;
            loader.searchPaths.Clear();
            loader.searchPaths.AddRange(savedPaths);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Init_game_lua_path_changes_nothing_in_bundle_mode()
    {
        // ToList takes a copy, otherwise the list would be compared with itself and the check
        // would pass whatever InitGameLuaPath did. Bundle mode holds here because Restart sets
        // beZip.
        var before = PelmoraFrame_LuaLoader.inst.searchPaths.ToList();
        Manager.InitGameLuaPath();
        Assert.Equal(before, PelmoraFrame_LuaLoader.inst.searchPaths);
        Assert.Null(Manager.lastGameLuaPath);
    }
}
