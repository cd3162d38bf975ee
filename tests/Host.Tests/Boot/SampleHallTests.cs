// The sample hall as a player uses it, headless with scripted pointer input: a click on a game's tile
// opens the game, the back key returns to the hall and unloads the game's bundles.
using Engine;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

public sealed class SampleHallTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ScriptedInput _input = new();
    private readonly EngineLoop _loop;

    public SampleHallTests()
    {
        string packaged = Path.Combine(_dir.Path, "packaged"), data = Path.Combine(_dir.Path, "data");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();
        _loop = EngineLoop.Start(_input);
        Directory.CreateDirectory(data);
        HostPathsFixture.Use(data, packaged);
        AppInfo.InPackGameName = new(BuildSettings.Baked.InPackGameName);
        FirstScene.Build();
        _loop.StepUntil(() => LuaManager.isStartOk, 3000, 1f / 30);
        // The hall's canvas is laid out when its first frame is presented; a player sees it only then too.
        _loop.Step(5, 1f / 30);
    }

    public void Dispose()
    {
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        _dir.Dispose();
    }

    private string? Current() => LuaManager.inst.lua!.DoString("return require('hall.lobby').Current()")[0] as string;

    // A press and a release one frame apart at a point given from the top-left of the 1280 x 720 screen.
    private void Click(float x, float y)
    {
        _input.AtNextFrame(() => { InputState.MousePosition = new Vector2(x, Screen.Height - y); InputState.Press(KeyCode.Mouse0); });
        _loop.Step(1, 1f / 30);
        _input.AtNextFrame(() => InputState.Release(KeyCode.Mouse0));
        _loop.Step(1, 1f / 30);
    }

    private void Press(KeyCode key)
    {
        _input.AtNextFrame(() => InputState.Press(key));
        _loop.Step(1, 1f / 30);
        _input.AtNextFrame(() => InputState.Release(key));
        _loop.Step(1, 1f / 30);
    }

    [Theory]
    [InlineData(318, "tapper", "tapper_ui")]
    [InlineData(666, "memory", "memory_ui")]
    public void A_tile_opens_its_game_and_the_back_key_returns(float tileX, string module, string bundle)
    {
        Assert.True(LuaManager.isStartOk, File.ReadAllText(Util.logPath));
        Assert.Equal(1280, Screen.Width);
        Assert.Null(Current());

        Click(tileX, 360);
        _loop.StepUntil(() => Current() != null, 600, 1f / 30);
        Assert.Equal(module, Current());
        Assert.Equal([bundle, module + "_sound"], PelmoraFrame_ResourceManager.GameBundles.Keys.Order());
        Assert.NotNull(SceneObject.Find(module + "/bar/back"));

        Press(KeyCode.Escape);
        Assert.Null(Current());
        Assert.Empty(PelmoraFrame_ResourceManager.GameBundles);
        Assert.Null(SceneObject.Find(module + "/bar/back"));
    }
}
