// run --script FILE: a UiTest script played in the real window (a process of its own, on the test display), whose
// UiTest.screenshot calls save the frames a team keeps of its module; the run ends with the script's exit code.
using System.Diagnostics;
using Host.Tests.Boot;
using StbImageSharp;

namespace Host.Tests.LuaHost;

public sealed class WindowScriptTests(PackagedHall hall) : IClassFixture<PackagedHall>
{
    private (int Code, string Output) RunScript(string script)
    {
        string file = Path.Combine(hall.Scripts, $"script-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, script);
        var data = Directory.CreateDirectory(Path.Combine(hall.Scripts, $"data-{Guid.NewGuid():N}")).FullName;
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = hall.Scripts };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"), "--packaged", hall.Packaged, "--server", "127.0.0.1:9",
                     "--data", data, "--script", file })
            start.ArgumentList.Add(a);
        var (exit, output, error) = ChildProcess.Run(start);
        return (exit, output + error);
    }

    [Fact]
    public void A_script_plays_the_module_in_the_window_and_saves_the_frames_it_asks_for()
    {
        var (code, output) = RunScript("""
            UiTest.click("tile_dice")
            UiTest.waitFor("dice/roll")
            UiTest.seconds(0.5)
            print("saved " .. UiTest.screenshot("shots/dice.png"))
            UiTest.click("dice/bar/back")
            UiTest.waitFor("tile_dice")
            os.exit(7)
            """);

        Assert.True(code == 7, output);
        string shot = Path.Combine(hall.Scripts, "shots", "dice.png");
        Assert.Contains("saved " + shot, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The die's white face in the middle of the dice game's green table.
        var (r, g, b) = Pixel(image, 640, 240);
        Assert.True(r > 200 && g > 200 && b > 200, $"the die's face is ({r}, {g}, {b})");
        (r, g, b) = Pixel(image, 200, 400);
        Assert.True(g > r + 20 && g > b, $"the table is ({r}, {g}, {b}), not green");
    }

    [Fact]
    public void A_failing_script_fails_the_window_run_with_its_error()
    {
        var (code, output) = RunScript("UiTest.click('no_such_button')");
        Assert.Equal(1, code);
        Assert.Contains("UiTest.click: no active object matches \"no_such_button\"", output);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int at = (y * image.Width + x) * 3;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }
}
