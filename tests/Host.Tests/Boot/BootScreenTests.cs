// From the first frame of a start until the hall is up the window shows the build's name and a line that
// fills as the start goes on; once the hall is there the boot screen has gone.
using Engine;
using Engine.Rendering;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

public sealed class BootScreenTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        _dir.Dispose();
    }

    [Fact]
    public void The_name_and_a_filling_line_show_from_the_first_frame_until_the_hall_is_up()
    {
        string packaged = Path.Combine(_dir.Path, "packaged"), data = Path.Combine(_dir.Path, "data");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();
        var loop = EngineLoop.Start(new ScriptedBackend());
        Directory.CreateDirectory(data);
        HostPathsFixture.Use(data, packaged);
        AppInfo.InPackGameName = new(BuildSettings.Baked.InPackGameName);
        FirstScene.Build();

        loop.Step(1, 1f / 30);
        Assert.Equal(AppInfo.centerName, SceneObject.Find("BootScreen/boot_name")!.GetComponent<Engine.UI.Text>()!.Content);
        var fills = new List<float>();
        var hallUp = false;
        for (int frame = 0; frame < 3000 && SceneObject.Find("BootScreen") is { } boot; frame++)
        {
            fills.Add(((RectNode)SceneObject.Find("BootScreen/boot_track/boot_fill")!.Node).AnchorMax.x);
            hallUp |= SceneObject.Find("hall/titlebar") != null;
            loop.Step(1, 1f / 30);
        }
        Assert.Null(SceneObject.Find("BootScreen"));
        Assert.True(LuaManager.isStartOk);
        Assert.True(hallUp, "the boot screen went before the hall was there");
        // The line fills as files are released and bundles opened, never goes back, and is full at the end.
        Assert.True(fills.Count > 10, $"the boot screen showed for {fills.Count} frames only");
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", fills));
        Assert.Contains(fills, f => f > 0.2f && f < 0.9f);
        Assert.Equal(1f, fills[^1]);
    }
}
