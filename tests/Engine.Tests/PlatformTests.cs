/*
 * Exercises the engine's static services from outside: stored preferences, the log, screen and
 * cameras, input, the native bridge, seeded random numbers and the device id. The test classes
 * inherit a freshly started headless loop and an empty data folder from the fixture. Persistence
 * is checked by starting the loop again over the same folder, so that what is read back must come
 * from disk. Frame-bound behaviour is checked by changing state between calls to Loop.Step and
 * looking at what the next step saw. Several tests plant files by hand, so the file names used
 * here are part of what is being tested.
 */
namespace Engine.Tests;

public class PreferencesTests : EngineTest
{
    /// <summary>
    /// Stands in for a new process. The path is assigned after the start, in the same order as the
    /// fixture does it. Values held in memory must not outlive this call, or the torn-write test
    /// would read "kept" where it expects "newer". The loop it starts is not kept, so the inherited
    /// Loop still refers to the earlier one.
    /// </summary>
    private static void Restart(string dataDir)
    {
        EngineLoop.StartHeadless();
        Application.PersistentDataPath = dataDir;
    }

    [Fact]
    public void Values_survive_a_restart_by_type()
    {
        StoredPreferences.SetString("user", "阿明");
        StoredPreferences.SetInt("coins", 42);
        StoredPreferences.SetFloat("volume", 0.5f);
        // Set and then deleted, to show that a removal reaches the disk too and the key does not
        // come back with the restart.
        StoredPreferences.SetString("gone", "x");
        StoredPreferences.DeleteKey("gone");

        Restart(DataDir);
        Assert.Equal("阿明", StoredPreferences.GetString("user"));
        Assert.Equal(42, StoredPreferences.GetInt("coins"));
        Assert.Equal(0.5f, StoredPreferences.GetFloat("volume"));
        Assert.False(StoredPreferences.HasKey("gone"));
        // Reading a key as another type neither converts nor throws: the stored 42 read as a
        // string gives the empty default, and the stored name read as an int gives the 7 passed
        // in.
        Assert.Equal("", StoredPreferences.GetString("coins"));
        Assert.Equal(7, StoredPreferences.GetInt("user", 7));

        StoredPreferences.DeleteAll();
        Restart(DataDir);
        Assert.False(StoredPreferences.HasKey("user"));
    }

    [Fact]
    public void A_write_torn_by_a_crash_leaves_the_last_complete_values()
    {
        StoredPreferences.SetString("user", "kept");
        // A crash mid-write leaves a partial temporary file beside the intact one.
        File.WriteAllText(Path.Combine(DataDir, "preferences.json.tmp"), "{\"user\": \"ne");
        // Both files exist here, so the intact one must win and the partial one must not spoil the
        // load.
        Restart(DataDir);
        Assert.Equal("kept", StoredPreferences.GetString("user"));

        // A crash after the temporary file was complete but before it replaced the old one.
        File.Delete(Path.Combine(DataDir, "preferences.json"));
        // Now only the complete temporary file is left, and its values must be picked up rather
        // than the store starting empty.
        File.WriteAllText(Path.Combine(DataDir, "preferences.json.tmp"), "{\"user\": \"newer\"}");
        Restart(DataDir);
        Assert.Equal("newer", StoredPreferences.GetString("user"));
    }

    /// <summary>
    /// Each entry is a label and the raw file bytes. The UTF-32 LE mark begins with the same two
    /// bytes as the UTF-16 LE mark, so a reader that tests the shorter one first would take the
    /// wrong encoding.
    /// </summary>
    public static TheoryData<string, byte[]> ReadableForms => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"user\": \"阿明\"}"u8] },
        { "trailing comma", "{\"user\": \"阿明\", \"coins\": 3,}"u8.ToArray() },
        { "comments", "// edited by hand\n{\"user\": /* me */ \"阿明\"}"u8.ToArray() },
        { "UTF-16 LE with its mark", [.. System.Text.Encoding.Unicode.Preamble, .. System.Text.Encoding.Unicode.GetBytes("{\"user\": \"阿明\"}")] },
        { "UTF-16 BE with its mark", [.. System.Text.Encoding.BigEndianUnicode.Preamble, .. System.Text.Encoding.BigEndianUnicode.GetBytes("{\"user\": \"阿明\"}")] },
        { "UTF-32 LE with its mark", [.. System.Text.Encoding.UTF32.Preamble, .. System.Text.Encoding.UTF32.GetBytes("{\"user\": \"阿明\"}")] },
    };

    [Theory]
    [MemberData(nameof(ReadableForms))]
    public void Forms_a_hand_edit_leaves_are_read_as_they_are(string form, byte[] file)
    {
        // The fixture has already set the data path, so this works only because the file is not
        // loaded before the first preference is read.
        File.WriteAllBytes(Path.Combine(DataDir, "preferences.json"), file);
        Assert.True(StoredPreferences.GetString("user") == "阿明", form);
        // Writing one key saves the whole set again, so the value that came from the hand-edited
        // form must survive beside the new one.
        StoredPreferences.SetInt("coins", 4);
        Restart(DataDir);
        Assert.Equal(("阿明", 4), (StoredPreferences.GetString("user"), StoredPreferences.GetInt("coins")));
        // A single file means that the form was not treated as damaged and moved aside, and that
        // the save left no temporary file behind.
        Assert.Single(Directory.GetFiles(DataDir));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_as_it_was()
    {
        StoredPreferences.SetString("user", "kept");
        var path = Path.Combine(DataDir, "preferences.json");
        // Reading the file straight after the set relies on SetString having written it before
        // returning; there is no separate save call.
        var before = File.ReadAllBytes(path);
        // The temporary file cannot be made: the new values must not reach the real file some other way.
        Directory.CreateDirectory(path + ".tmp");
        var failure = Record.Exception(() => StoredPreferences.SetString("user", "lost"));
        // Which of the two exceptions comes from opening a path that is a directory depends on the
        // platform, so either will do. The failure must reach the caller and not be swallowed.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal(before, File.ReadAllBytes(path));
        Directory.Delete(path + ".tmp");
        Restart(DataDir);
        Assert.Equal("kept", StoredPreferences.GetString("user"));
    }

    /// <summary>
    /// "null" and the array are valid JSON but hold no keyed object, so parsing without an error is
    /// not enough to accept a file. A zero-length file counts as damaged, not as an absent one.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedForms => new()
    {
        { "truncated", "{\"user\": \"阿明\", \"coi"u8.ToArray() },
        { "binary garbage", [0x00, 0xFF, 0x13, 0x37, 0x89, 0xC3, 0x28, 0x7B] },
        { "empty", [] },
        { "null", "null"u8.ToArray() },
        { "an array", "[\"user\", \"阿明\"]"u8.ToArray() },
        { "UTF-16 without a mark", System.Text.Encoding.Unicode.GetBytes("{\"user\": \"阿明\"}") },
        { "a UTF-16 mark over bytes that are not UTF-16", [0xFF, 0xFE, 0x7B, 0x00, 0x00, 0xD8, 0x7D, 0x00] },
    };

    [Theory]
    [MemberData(nameof(DamagedForms))]
    public void A_file_that_cannot_be_read_is_moved_aside_reported_and_never_overwritten(string form, byte[] file)
    {
        // Capture has to start before the first read, because that read loads the file and logs
        // the warning.
        var log = CaptureLog();
        File.WriteAllBytes(Path.Combine(DataDir, "preferences.json"), file);
        Assert.Equal("none", StoredPreferences.GetString("user", "none"));
        var aside = Assert.Single(Directory.GetFiles(DataDir, "preferences.json.bad-*"));
        Assert.Matches(@"^preferences\.json\.bad-\d{8}-\d{6}$", Path.GetFileName(aside));
        Assert.Single(log, e => e.Type == LogType.Warning && e.Text.StartsWith("PREFERENCES unreadable-moved-aside: cannot read") && e.Text.Contains("moved aside as " + Path.GetFileName(aside)));

        // Saving after the damage must create a new preferences.json and leave the moved file
        // alone; its bytes are compared with the planted ones at the end.
        StoredPreferences.SetString("user", "fresh");
        Restart(DataDir);
        Assert.Equal("fresh", StoredPreferences.GetString("user"));
        Assert.True(file.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), form);
    }
}

public class EngineLogTests : EngineTest
{
    [Fact]
    public void Every_kind_of_entry_reaches_the_listeners_with_type_and_stack()
    {
        var got = new List<(string Text, string Stack, LogType Type)>();
        Log.Listen((t, s, ty) => got.Add((t, s, ty)));
        EngineLog.Log(null);
        EngineLog.Log(12);
        EngineLog.LogWarning("careful");
        EngineLog.LogError("bad");
        EngineLog.LogFormat(LogType.Log, "{0}+{1}", 1, 2);
        // The format string is malformed on purpose: the log must record the text with the reason
        // instead of throwing at the caller.
        EngineLog.LogErrorFormat("bad {0", 1);
        // Thrown for real, since an exception that was only constructed has no stack trace to
        // check.
        try { throw new InvalidDataException("broken"); }
        catch (Exception e) { EngineLog.LogException(e); }

        // The bad-format entry goes on with the runtime's own message, so it is cut at "Input" to
        // keep that wording out of the comparison. The other five texts do not contain the word
        // and pass through whole.
        Assert.Equal(new[] { "Null", "12", "careful", "bad", "1+2", "bad {0 (bad format: " }, got.Take(6).Select(g => g.Text.Split("Input")[0]));
        Assert.Equal(new[] { LogType.Log, LogType.Log, LogType.Warning, LogType.Error, LogType.Log, LogType.Error, LogType.Exception }, got.Select(g => g.Type));
        Assert.Equal("InvalidDataException: broken", got[6].Text);
        Assert.Contains(nameof(Every_kind_of_entry_reaches_the_listeners_with_type_and_stack), got[6].Stack);
        Assert.Contains(nameof(Every_kind_of_entry_reaches_the_listeners_with_type_and_stack), got[3].Stack);
        Assert.Equal("", got[0].Stack);
    }

    [Fact]
    public void Entries_from_many_threads_all_arrive_whole_and_a_failing_listener_harms_nobody()
    {
        var got = new List<string>();
        // Registered first, so that the listeners after it prove that its exception does not stop
        // delivery.
        Log.Listen((_, _, _) => throw new InvalidOperationException("listener bug"));
        Log.Listen((t, _, _) => EngineLog.Log("echo of " + t));   // would recurse forever if passed on
        Log.Listen((t, _, _) => got.Add(t));   // serialised by the log, no lock needed
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) EngineLog.Log($"t{n}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // The timeout turns a deadlock in the log into a failed test instead of a run that hangs.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(20))));
        // 4 threads of 250 entries make 1000. Echoes passed on to listeners would raise the count,
        // and lost entries would lower it.
        Assert.Equal(1000, got.Count);
        Assert.Equal(1000, got.Distinct().Count());
    }
}

public class ScreenAndCameraTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_points_convert_both_ways(bool orthographic)
    {
        Screen.SetSize(1000, 500);
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.Node.Position = new Vector3(2, 1, -10);

        var centre = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.Equal(new Vector3(500, 250, 10), centre);
        var world = new Vector3(4, -1, 0);
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        // An orthographic size of 5 is half the view height, so 500 pixels cover 10 units, at 50
        // pixels each. The point lies 2 right of and 2 below the camera: 500 + 100 = 600 and 250 -
        // 100 = 150, with a depth of 10 from z -10 to 0.
        if (orthographic) Assert.Equal(new Vector3(600, 150, 10), screen);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void The_camera_at_a_point_is_the_topmost_whose_viewport_holds_it()
    {
        var world = new SceneObject("world").AddComponent<Camera>();
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Depth = 5;
        // Covers the left half of the screen only. No screen size is set in this test, so it
        // relies on the starting size putting x 100 inside that half and x 1000 outside it.
        ui.Viewport = new Rect(0, 0, 0.5f, 1);
        Assert.Same(ui, Camera.AtScreenPoint(new Vector2(100, 100)));
        Assert.Same(world, Camera.AtScreenPoint(new Vector2(1000, 100)));
        ui.Enabled = false;
        Assert.Same(world, Camera.AtScreenPoint(new Vector2(100, 100)));
        Assert.Equal(new[] { world }, Camera.AllCameras);
    }

    [Fact]
    public void Input_transitions_last_one_frame_and_multi_touch_can_be_switched_off()
    {
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        Recorder.Journal = new List<string>();
        probe.OnUpdate = _ => seen.Add($"{InputState.GetKeyDown(KeyCode.Escape)}/{InputState.GetKey(KeyCode.Escape)}/{InputState.GetKeyUp(KeyCode.Escape)}");
        Loop.Step(0.1f);
        InputState.Press(KeyCode.Escape);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        InputState.Release(KeyCode.Escape);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        // One entry per step, as down/held/up. The press shows as down only in the first step
        // after it, the next step sees the key just held, and the release shows as up for one step
        // before everything is false again.
        Assert.Equal(new[] { "False/False/False", "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);

        InputState.SetTouches(new[] { new Touch { FingerId = 1 }, new Touch { FingerId = 2 } });
        Assert.Equal(2, InputState.TouchCount);
        // The two touches stay as set; the switch limits what is reported, so the count drops to 1
        // and index 1 is out of range.
        InputState.MultiTouchEnabled = false;
        Assert.Equal(1, InputState.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(1));
    }
}

public class NativePlatformTests : EngineTest
{
    public class Bridge : Behaviour
    {
        public readonly List<string?> Got = new();
        /// <summary>
        /// Found through the string "OnAnswer" given to SendMessage, so renaming it means changing
        /// those strings too. A null text is a valid answer and is recorded.
        /// </summary>
        public void OnAnswer(string? text) => Got.Add(text);
    }

    private sealed class FakeActivity : INativeObject
    {
        public object? Call(string method, params object?[] args) => method == "GetDeviceInfo" ? $"desk:{args.Length}" : null;
    }

    [Fact]
    public void Native_objects_are_called_by_name_and_answers_reach_the_named_object_next_frame()
    {
        // Must run before the field is set: reading a field that nobody registered throws instead
        // of giving null.
        Assert.Throws<NativePlatformException>(() => NativePlatform.GetStaticField("app.Player", "currentActivity"));
        NativePlatform.SetStaticField("app.Player", "currentActivity", new FakeActivity());
        Assert.Equal("desk:0", NativePlatform.GetStaticField("app.Player", "currentActivity").Call("GetDeviceInfo"));

        var bridge = new SceneObject("AndroidSDKManager").AddComponent<Bridge>();
        var sender = new Thread(() => { NativePlatform.SendMessage("AndroidSDKManager", "OnAnswer", "4:1"); NativePlatform.SendMessage("AndroidSDKManager", "OnAnswer", null); });
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        // The sending thread has finished, yet nothing has arrived: messages wait for the next
        // step, which delivers them in the order they were sent.
        Assert.Empty(bridge.Got);
        Loop.Step(0.1f);
        Assert.Equal(new[] { "4:1", null }, bridge.Got);

        var log = CaptureLog();
        NativePlatform.SendMessage("Nobody", "OnAnswer", "x");
        Loop.Step(0.1f);
        Assert.Contains(log, e => e.Type == LogType.Warning && e.Text.Contains("Nobody"));
    }

    [Fact]
    public void Components_are_added_by_registered_name_and_random_numbers_repeat_from_a_seed()
    {
        var obj = new SceneObject("o");
        Assert.IsType<Camera>(obj.AddComponent("Camera"));
        Assert.Throws<ArgumentException>(() => obj.AddComponent("NoSuchThing"));

        EngineRandom.InitState(5);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 3)).ToArray();
        EngineRandom.InitState(5);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 3)));
        // The upper bound of the integer range is exclusive, so Range(0, 3) gives 0 to 2. An empty
        // range such as (4, 4) returns its lower bound.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        Assert.Equal(4, EngineRandom.Range(4, 4));
        Assert.InRange(EngineRandom.Range(1f, 2f), 1f, 2f);
    }
}

public class DeviceTests : EngineTest
{
    [Fact]
    public void The_device_id_is_kept_in_the_data_folder_and_a_blank_file_gets_a_new_one()
    {
        var id = Device.UniqueIdentifier;
        Assert.Equal(32, id.Length);
        EngineLoop.StartHeadless();
        Application.PersistentDataPath = DataDir;
        Assert.Equal(id, Device.UniqueIdentifier);

        // Whitespace alone must count as no id. The replacement is written back as the bare 32
        // characters, without a line end.
        File.WriteAllText(Path.Combine(DataDir, "device-id"), " \n");
        EngineLoop.StartHeadless();
        Application.PersistentDataPath = DataDir;
        var fresh = Device.UniqueIdentifier;
        Assert.Equal(32, fresh.Length);
        Assert.Equal(fresh, File.ReadAllText(Path.Combine(DataDir, "device-id")));
    }

    [Fact]
    public void A_data_folder_that_cannot_keep_the_id_is_named_once_and_the_run_keeps_one_id()
    {
        // A plain file in the folder's place makes storing anything beneath it fail, without
        // depending on access rights.
        var blocked = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        Application.PersistentDataPath = blocked;
        var log = CaptureLog();

        var id = Device.UniqueIdentifier;
        Assert.Equal(id, Device.UniqueIdentifier);
        // Two reads but one entry in the whole log: the second read must reuse the id from memory
        // without trying, and warning, again.
        var warning = Assert.Single(log);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.StartsWith($"DEVICE id-not-kept: cannot keep the device id in {Path.Combine(blocked, "device-id")}", warning.Text);
    }
}
