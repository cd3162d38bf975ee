// The whole script-visible API in one file (ScriptApi's record): every class scripts can reach by name (after the
// alias script), with its host type, its base and its members, then the alias script's lines. An accidental rename, a class
// that stopped being registered or a member that vanished fails this test with the difference.
//
// Changed the API on purpose? Run the test once with PELMORA_UPDATE_API=1 to rewrite the expected file, then
// read the diff of tests/Host.Tests/LuaHost/api.txt before committing it:
//   PELMORA_UPDATE_API=1 ./pelmora test --filter ApiSnapshot
using LuaFramework;

namespace Host.Tests.LuaHost;

[Collection(LuaHostCollection.Name)]
public sealed class ApiSnapshotTests
{
    private static string Expected => Path.Combine(Boot.RepoRoot.Path, "tests", "Host.Tests", "LuaHost", "api.txt");

    [Fact]
    public void The_script_visible_api_is_the_one_recorded()
    {
        _ = LuaHostFixture.Manager;
        string actual = LuaHostFixture.ApiAtStart;
        if (Environment.GetEnvironmentVariable("PELMORA_UPDATE_API") == "1")
        {
            File.WriteAllText(Expected, actual);
            return;
        }
        Assert.True(File.Exists(Expected), $"no recorded API at {Expected}; run with PELMORA_UPDATE_API=1 to record it");
        var expected = File.ReadAllLines(Expected);
        var lines = actual.TrimEnd('\n').Split('\n');
        var missing = expected.Except(lines).ToList();
        var added = lines.Except(expected).ToList();
        Assert.True(missing.Count == 0 && added.Count == 0,
            "the script-visible API changed (PELMORA_UPDATE_API=1 rewrites api.txt when that is meant):\n" +
            string.Join("\n", missing.Take(40).Select(l => "- " + l).Concat(added.Take(40).Select(l => "+ " + l))));
    }
}
