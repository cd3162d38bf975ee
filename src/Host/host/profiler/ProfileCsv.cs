// The file of a --profile run: one CSV row per frame, written beside the file and moved into place when the run
// ends, so the file named is always a whole one.
using System.Globalization;
using System.Text;
using Engine.Profiling;

namespace LuaFramework;

public sealed class ProfileCsv : IDisposable
{
    /// <summary>The header row: the columns, in order.</summary>
    public static readonly string Header = "frame,time_s,frame_ms," +
        string.Join(",", Enum.GetValues<FramePhase>().Select(ColumnOf)) + ",draw_calls,lua_kb,managed_kb,net_in_bytes,net_out_bytes";

    private readonly string _path, _temporary;
    private readonly StreamWriter _writer;
    private readonly StringBuilder _row = new();

    /// <summary>Starts the file at <paramref name="path"/> (its folder made); throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public ProfileCsv(string path)
    {
        _path = path;
        _temporary = path + ".tmp";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(_temporary, append: false, new UTF8Encoding(false));
        _writer.Write(Header + "\n");
    }

    /// <summary>The file's path.</summary>
    public string Path => _path;

    /// <summary>Appends the frame's row.</summary>
    public void Write(in FrameSample s)
    {
        var c = CultureInfo.InvariantCulture;
        _row.Clear();
        _row.Append(s.Frame).Append(',').Append(s.Time.ToString("0.0000", c)).Append(',').Append(s.FrameMs.ToString("0.000", c));
        foreach (double ms in s.PhaseMs) _row.Append(',').Append(ms.ToString("0.000", c));
        _row.Append(',').Append(s.DrawCalls).Append(',').Append(s.LuaKb).Append(',').Append(s.ManagedKb)
            .Append(',').Append(s.NetIn).Append(',').Append(s.NetOut).Append('\n');
        _writer.Write(_row);
    }

    /// <summary>Ends the file and moves it into place.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        File.Move(_temporary, _path, overwrite: true);
    }

    private static string ColumnOf(FramePhase phase) => phase switch
    {
        FramePhase.Scripts => "scripts_ms",
        FramePhase.EngineUpdate => "engine_update_ms",
        FramePhase.Tweens => "tweens_ms",
        FramePhase.UiLayout => "ui_layout_ms",
        FramePhase.DrawSubmission => "draw_submission_ms",
        FramePhase.NetworkPump => "network_pump_ms",
        FramePhase.PresentWait => "present_wait_ms",
        FramePhase.Profiler => "profiler_ms",
        _ => phase.ToString().ToLowerInvariant() + "_ms",
    };
}
