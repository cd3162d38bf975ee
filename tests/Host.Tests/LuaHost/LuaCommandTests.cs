// The lua command as game teams run it in CI: a separate process, its output and its exit code.
using System.Diagnostics;

namespace Host.Tests.LuaHost;

public class LuaCommandTests
{
    static (int code, string output, string error) RunTool(params string[] args)
    {
        var tools = Path.Combine(AppContext.BaseDirectory, "Pelmora.Tools.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(tools);
        start.ArgumentList.Add("lua");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("lua command did not end"); }
        return (p.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void PrintsAndProgressesWaitsOverFrames()
    {
        var (code, output, _) = RunTool("-e", "print(LuaFramework.AppConst ~= nil, Engine.Vector3(1, 2, 3).y) coroutine.start(function() coroutine.step(2) print('two frames later') end)", "--frames", "3");
        Assert.Equal(0, code);
        Assert.Contains("true\t2", output);
        Assert.Contains("two frames later", output);
    }

    [Fact]
    public void ReachesTheDeviceBridgeAsTheHallDoes()
    {
        var (code, output, error) = RunTool("-e",
            "AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, function(c, r) print('permission ' .. c .. ':' .. r) end) " +
            "print(require('cjson').decode(Client.GetDeviceInfo()).deviceId ~= nil)", "--frames", "2");
        Assert.True(code == 0, error);
        Assert.Contains("true", output);
        Assert.Contains("permission 4:1", output);
    }

    [Theory]
    [InlineData("error('chunk failed')", "chunk failed", 2)]
    [InlineData("UpdateEvent:Add(function() error('frame failed') end)", "frame failed", 2)]
    [InlineData("IO.UiLoop.Ins:Perform(function() error('pump callback failed') end)", "pump callback failed", 30)]
    public void ExitsOneWithMessageAndTraceback(string chunk, string message, int frames)
    {
        var (code, _, error) = RunTool("-e", chunk, "--frames", frames.ToString());
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.Contains("stack traceback", error);
    }
}
