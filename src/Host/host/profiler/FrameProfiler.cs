// The frame profiler: F3 in the window shows a panel with the frame's time by phase (scripts, engine update,
// tweens, UI layout and meshes, draw submission, network pump, the display's wait), its draw calls, the Lua
// state's and the managed heap's size and the network's bytes in and out, averaged over a quarter of a second;
// a --profile FILE run writes every frame as a CSV row. The engine times its phases (FrameTimings) in every frame;
// this component adds what only the host knows and counts its own work as the next frame's Profiler phase, so
// its cost is in the figures too. When neither the panel nor a file wants the figures it does nothing.
using System.Globalization;
using Engine;
using Engine.Profiling;

namespace LuaFramework;

public sealed class FrameProfiler : Behaviour
{
    private const double PanelInterval = 0.25;
    private static readonly FramePhase[] s_phases = Enum.GetValues<FramePhase>();
    private static FrameProfiler? s_current;

    private readonly double[] _phases = new double[s_phases.Length];
    private readonly double[] _sums = new double[s_phases.Length];
    private ProfileOverlay? _overlay;
    private ProfileCsv? _csv;
    private long _frame, _lastIn, _lastOut, _inSum, _outSum;
    private double _frameSum, _panelSince;
    private int _framesSummed, _drawCalls;

    static FrameProfiler()
    {
        FrameTimings.FrameEnded += () => { if (s_current is { } p && p) p.Sample(); };
        // A fresh engine run drops the last run's objects without destroying them; its file still gets its end.
        EngineLoop.Resetting += () =>
        {
            s_current?.Finish();
            s_current = null;
        };
    }

    /// <summary>True while the F3 panel shows.</summary>
    public bool PanelShown => _overlay is { Alive: true, Visible: true };

    /// <summary>The panel's text (empty before it first showed).</summary>
    public string PanelText => _overlay is { Alive: true } o ? o.Content : "";

    protected override void Awake()
    {
        s_current = this;
        _lastIn = ioframework.Monitor.Ins.BytesReceived;
        _lastOut = ioframework.Monitor.Ins.BytesSent;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_current, this)) return;
        Finish();
        s_current = null;
    }

    protected override void Update()
    {
        if (InputState.GetKeyDown(KeyCode.F3)) TogglePanel();
    }

    /// <summary>Shows or hides the panel (F3).</summary>
    public void TogglePanel()
    {
        if (_overlay is not { Alive: true }) _overlay = new ProfileOverlay();
        _overlay.Visible = !_overlay.Visible;
        ResetPanelSums();
    }

    /// <summary>Writes every frame from now on as a row of a CSV file at <paramref name="path"/>; throws IOException or
    /// UnauthorizedAccessException when it cannot be written.</summary>
    public void RecordTo(string path)
    {
        _csv?.Dispose();
        _csv = new ProfileCsv(path);
    }

    /// <summary>Ends the CSV file, if one is written, and moves it into place.</summary>
    public void Finish()
    {
        _csv?.Dispose();
        _csv = null;
    }

    private void Sample()
    {
        long start = FrameTimings.Now();
        _frame++;
        long received = ioframework.Monitor.Ins.BytesReceived, sent = ioframework.Monitor.Ins.BytesSent;
        long netIn = received - _lastIn, netOut = sent - _lastOut;
        (_lastIn, _lastOut) = (received, sent);
        bool panel = PanelShown;
        if (_csv == null && !panel) return;

        for (int i = 0; i < s_phases.Length; i++) _phases[i] = FrameTimings.LastMs(s_phases[i]);
        long luaKb = LuaManager.inst?.lua is { } lua ? lua.MemoryKb : 0, managedKb = GC.GetTotalMemory(false) / 1024;
        _csv?.Write(new FrameSample(_frame, EngineTime.UnscaledTimeAsDouble, FrameTimings.LastFrameMs, _phases, FrameTimings.LastDrawCalls,
            luaKb, managedKb, netIn, netOut));
        if (panel)
        {
            for (int i = 0; i < s_phases.Length; i++) _sums[i] += _phases[i];
            _frameSum += FrameTimings.LastFrameMs;
            _drawCalls = FrameTimings.LastDrawCalls;
            _inSum += netIn;
            _outSum += netOut;
            _framesSummed++;
            double now = EngineTime.UnscaledTimeAsDouble;
            // The first figures show at once; then a quarter of a second's frames, so the text stays readable and its
            // mesh is rebuilt four times a second rather than every frame.
            if (_overlay!.Content.Length == 0 || now - _panelSince >= PanelInterval)
            {
                _overlay.Content = PanelLines(luaKb, managedKb, now - _panelSince);
                ResetPanelSums();
            }
        }
        FrameTimings.Add(FramePhase.Profiler, start);
    }

    private string PanelLines(long luaKb, long managedKb, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        int n = Math.Max(1, _framesSummed);
        double Ms(FramePhase p) => _sums[(int)p] / n;
        double frame = _frameSum / n, perSecond = Math.Max(seconds, 1e-3);
        return string.Create(c,
            $"frame {frame:0.00} ms ({(frame > 0 ? 1000 / frame : 0):0} fps)   draw calls {_drawCalls}   F3 hides\n" +
            $"scripts {Ms(FramePhase.Scripts):0.00}   engine {Ms(FramePhase.EngineUpdate):0.00}   tweens {Ms(FramePhase.Tweens):0.00} ms\n" +
            $"ui layout {Ms(FramePhase.UiLayout):0.00}   draw submission {Ms(FramePhase.DrawSubmission):0.00} ms\n" +
            $"network pump {Ms(FramePhase.NetworkPump):0.00}   display wait {Ms(FramePhase.PresentWait):0.00}   profiler {Ms(FramePhase.Profiler):0.000} ms\n" +
            $"lua {luaKb:N0} KB   managed {managedKb:N0} KB\n" +
            $"network in {_inSum / perSecond:N0} B/s   out {_outSum / perSecond:N0} B/s   ({_lastIn:N0} B in, {_lastOut:N0} B out in all)");
    }

    private void ResetPanelSums()
    {
        Array.Clear(_sums);
        _frameSum = 0;
        _framesSummed = 0;
        _inSum = _outSum = 0;
        _panelSince = EngineTime.UnscaledTimeAsDouble;
    }
}
