// A fresh headless engine with a canvas and an event system for the UI kit's tests, mouse helpers that go
// through the engine's event system, and a per-test capture of the engine log.
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace Host.Tests.UiKit;

/// <summary>Screen 1280 × 720 at canvas scale 1: a box at anchored position (x, y) is centred on screen point (640 + x, 360 + y).</summary>
public class UiKitTest : IDisposable
{
    protected readonly NullBackend Backend = new(1280, 720);
    protected readonly EngineLoop Loop;
    protected readonly LogCapture Log;

    protected UiKitTest()
    {
        Loop = EngineLoop.Start(Backend);
        // Starting an engine drops the log's listeners: the capture subscribes after it.
        Log = new LogCapture();
        EngineLog.EchoToStandardError = false;
    }

    /// <summary>A root canvas at scale 1 with an event system.</summary>
    protected static RectNode Canvas()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = new SceneObject("Canvas", rectNode: true);
        obj.AddComponent<Canvas>();
        return (RectNode)obj.Node;
    }

    /// <summary>An image box centred at <paramref name="at"/> relative to the canvas centre.</summary>
    protected static Image Box(PlacementNode parent, string name, Vector2 at, float size = 100)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        var r = (RectNode)obj.Node;
        r.SizeDelta = new Vector2(size, size);
        r.AnchoredPosition = at;
        return obj.AddComponent<Image>();
    }

    /// <summary>One frame, so that what a test built is laid out before the pointer looks for it.</summary>
    protected void Settle() => Loop.Step(1f / 60);

    protected void MoveTo(float x, float y) { InputState.MousePosition = new Vector2(x, y); Loop.Step(1f / 60); }
    protected void Down(float x, float y) { InputState.MousePosition = new Vector2(x, y); InputState.Press(KeyCode.Mouse0); Loop.Step(1f / 60); }
    protected void Up(float x, float y) { InputState.MousePosition = new Vector2(x, y); InputState.Release(KeyCode.Mouse0); Loop.Step(1f / 60); }
    protected void Click(float x, float y) { Down(x, y); Up(x, y); }

    /// <summary>Presses at the first point, drags through the others (one frame each) and releases at the last.</summary>
    protected void Drag(params (float x, float y)[] points)
    {
        Down(points[0].x, points[0].y);
        foreach (var p in points[1..]) MoveTo(p.x, p.y);
        Up(points[^1].x, points[^1].y);
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        EngineLog.EchoToStandardError = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The engine log lines written during one test (this project runs one test at a time).</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Text)> Lines = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    private void OnMessage(string text, string stackTrace, LogType type) => Lines.Add((type, text));

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
