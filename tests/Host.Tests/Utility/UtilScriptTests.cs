// The utility library as scripts see it: failures arrive as script errors with the platform's message,
// out results come back as extra values, and the engine chores act on real scene objects.
using Engine;
using Engine.Rendering;
using LuaBinding;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.Utility;

/// <summary>
/// Calls the utility library mainly through Lua chunks and checks what crosses the boundary: return
/// values, extra results, error texts and effects on scene objects. C# objects go in as Lua
/// globals, and results come back through Eval or are read from the engine afterwards. The Lua
/// state, the device and the data path are static, so what one test sets there can still be seen by
/// the next unless it is put back.
/// </summary>
[Collection(Host.Tests.LuaHost.LuaHostCollection.Name)]
public class UtilScriptTests
{
    [Theory]
    [InlineData("LuaFramework.Util.Int('abc')", "The input string 'abc' was not in a correct format.")]
    [InlineData("LuaFramework.Util.DecodeEncodedNonAsciiCharacters('\\\\u12zz')", "\\u12zz is not a hexadecimal code unit")]
    [InlineData("LuaFramework.Util.md5file('/no/such/file.bin')", "/no/such/file.bin")]
    [InlineData("LuaFramework.Util.ParseIpFromHost('no-such-host.invalid')", "no-such-host.invalid")]
    [InlineData("LuaFramework.Util.RSADecrypt('<RSAKeyValue/>', 'AAAA')", "RSADecrypt")]
    [InlineData("LuaFramework.Util.HttpWebRequest('ftp://x/', nil, nil)", "ftp://x/ is not an http or https URL")]
    [InlineData("LuaFramework.Util.WriteAllLines('/tmp/lines.txt', nil)", "WriteAllLines(/tmp/lines.txt): lines is nil")]
    public void A_failing_operation_is_a_script_error_with_the_platforms_message(string call, string message)
    {
        // pcall turns the error into values, joined as "false" and the message, so one text shows
        // both that the call failed and why.
        var text = (string)Eval($"local ok, e = pcall(function() {call} end) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", text);
        // In the RSADecrypt row the second value only marks the case: its message comes from the
        // cryptography library, so just the failure is checked.
        if (message != "RSADecrypt") Assert.Contains(message, text);
        // The Lua state must still run code after the caught error.
        Assert.Equal(2.0, Eval("return 1 + 1"));
    }

    [Fact]
    public void Out_results_and_number_arguments_reach_scripts()
    {
        // The method's bool comes first and its out address follows as a second Lua result.
        Assert.Equal("true 127.0.0.1", Eval("local ok, a = LuaFramework.Util.ParseIpFromHost('127.0.0.1') return tostring(ok) .. ' ' .. tostring(a)"));
        // 90000 seconds are 86400 + 3600, one day and one hour.
        Assert.Equal("1天1小时", Eval("return LuaFramework.Util.GetTimeFormat(90000)"));
        // Truncation and rounding half to even both turn 2.5 into 2, so this does not tell them
        // apart.
        Assert.Equal(2.0, Eval("return LuaFramework.Util.Int(2.5)"));
        Assert.Equal("", Eval("return LuaFramework.Util.String(nil)"));
        Assert.Equal(true, Eval("return LuaFramework.Util.IsNullOrEmpty(nil) and LuaFramework.Util.IsNullOrEmpty('')"));
        // Plain letters are escaped too: every byte becomes a percent sign and two hex digits, as
        // with a = 61.
        Assert.Equal("%61%62", Eval("return LuaFramework.Util.UrlEncode('ab', 'utf-8')"));
    }

    [Fact]
    public void CallMethod_calls_a_script_function_by_module_and_name()
    {
        Lua.DoString("Shop = { Price = function(a, b) return a * b, 'coins' end }");
        // The results come back as one list indexed from 0, not as several Lua values: r[0] is 2 ×
        // 3 and r[1] the second result. A missing function gives nil, not an error.
        Assert.Equal("6 coins", Eval("local r = LuaFramework.Util.CallMethod('Shop', 'Price', 2, 3) return r[0] .. ' ' .. r[1]"));
        Assert.Equal(true, Eval("return LuaFramework.Util.CallMethod('Shop', 'Missing') == nil"));
    }

    [Fact]
    public void Preferences_keep_texts_by_key()
    {
        var dir = Directory.CreateTempSubdirectory("pelmora-prefs-").FullName;
        var saved = Application.PersistentDataPath;
        // Moves the data path to a temporary directory before the first save, so the test's keys
        // stay out of the real preferences. The finally block restores the path before deleting
        // the directory.
        Application.PersistentDataPath = dir;
        try
        {
            Lua.DoString("LuaFramework.Util.SaveToPlayerPrefs('hall.name', '小明')");
            Assert.Equal("小明", StoredPreferences.GetString("hall.name"));
            Assert.Equal("小明", Eval("return LuaFramework.Util.GetFromPlayerPrefs('hall.name')"));
            Assert.Equal("", Eval("return LuaFramework.Util.GetFromPlayerPrefs('hall.none')"));
        }
        finally
        {
            Application.PersistentDataPath = saved;
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearChild_destroys_every_child_at_once_or_at_the_end_of_the_frame(bool immediately)
    {
        var parent = new SceneObject("clear parent");
        for (int i = 0; i < 3; i++) new SceneObject("child " + i).Node.SetParent(parent.Node, false);
        Lua["clearParent"] = parent.Node;
        // The second call passes nil as the parent and must do nothing. An error there would
        // surface from DoString.
        Lua.DoString($"LuaFramework.Util.ClearChild(clearParent, {(immediately ? "true" : "false")}) LuaFramework.Util.ClearChild(nil, true)");
        // Without the flag the three children still count until the frame ends, and the Step below
        // then removes them.
        Assert.Equal(immediately ? 0 : 3, parent.Node.ChildCount);
        EngineLoop.Current!.Step(1);
        Assert.Equal(0, parent.Node.ChildCount);
        Lua["clearParent"] = null;
    }

    [Fact]
    public void UObjectDestroyed_is_true_for_nil_and_destroyed_objects()
    {
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        // The C# reference is still not null here, so the answer must come from the object's
        // destroyed state.
        Assert.True(LuaFramework.Util.UObjectDestroyed(gone));
        Assert.False(LuaFramework.Util.UObjectDestroyed(new SceneObject("here")));
        Assert.Equal(true, Eval("return LuaFramework.Util.UObjectDestroyed(nil)"));
    }

    [Fact]
    public void SetSpineColor_tints_the_skeleton_by_8_bit_channels()
    {
        var hero = new SceneObject("hero");
        var renderer = hero.AddComponent<SkeletonRenderer>();
        Lua["hero"] = hero;
        Lua.DoString("LuaFramework.Util.SetSpineColor(hero, Engine.Color(1, 0.5, 0.1, 2))");
        var s = renderer.Skeleton;
        // Each channel is rounded to 8 bits: 0.5 × 255 = 127.5 becomes 128 and 0.1 × 255 = 25.5
        // becomes 26. The alpha of 2 is clamped to 1.
        Assert.Equal(new[] { 1f, 128 / 255f, 26 / 255f, 1f }, new[] { s.r, s.g, s.b, s.a });
        var plain = new SceneObject("plain");
        Lua["plain"] = plain;
        Assert.Contains("plain has no SkeletonRenderer", (string)Eval("local ok, e = pcall(LuaFramework.Util.SetSpineColor, plain, Engine.Color(1, 1, 1, 1)) return e")!);
    }

    [Fact]
    public void Reachability_and_vibration_come_from_the_device()
    {
        Device.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        // A carrier connection counts as available but not as Wi-Fi.
        Assert.Equal("true false", Eval("return tostring(LuaFramework.Util.NetAvailable) .. ' ' .. tostring(LuaFramework.Util.IsWifi)"));
        Device.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(false, Eval("return LuaFramework.Util.NetAvailable"));
        Device.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        // The counter is static and may already have moved, so only the increase by one is
        // checked.
        var before = Device.VibrationCount;
        Lua.DoString("LuaFramework.Util.Vibrate()");
        Assert.Equal(before + 1, Device.VibrationCount);
    }
}
