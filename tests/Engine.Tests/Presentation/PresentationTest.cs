// Fixture for UI, event, contact and sound tests: a fresh engine on the null backend (the same
// frame loop, layout and batches as the window), box glyphs for deterministic text, and helpers
// to build nodes and drive the mouse.
using Engine.EventSystems;
using Engine.Rendering;
using Engine.TextLayout;
using Engine.UI;

namespace Engine.Tests.Presentation;

public abstract class PresentationTest : IDisposable
{
    protected PresentationTest()
    {
        Backend = new NullBackend(1280, 720);
        Loop = EngineLoop.Start(Backend);
        EngineLog.EchoToStandardError = false;
        GlyphAtlas.Rasterizer = new BoxGlyphRasterizer();
        Text.DefaultFont = Font.FromBytes("box", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
    }

    protected NullBackend Backend { get; }
    protected EngineLoop Loop { get; }

    /// <summary>The engine log as this test sees it; its listeners go with the test.</summary>
    protected LogCapture Log { get; } = new();

    /// <summary>A root canvas at scale 1 with an event system.</summary>
    protected RectNode Canvas(bool scaler = false)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = new SceneObject("Canvas", rectNode: true);
        obj.AddComponent<Canvas>();
        if (scaler) obj.AddComponent<CanvasScaler>();
        return (RectNode)obj.Node;
    }

    /// <summary>A child rectangle node with a fixed size, centred at <paramref name="position"/> relative to the parent's centre.</summary>
    protected static RectNode Box(PlacementNode parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        var r = (RectNode)obj.Node;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>An input field of <paramref name="size"/> at the screen's centre, its background an image and its text a child named "Text".</summary>
    protected static InputField InputFieldAt(PlacementNode parent, Vector2 size)
    {
        var node = Box(parent, "field", Vector2.Zero, size);
        node.SceneObject.AddComponent<Image>();
        var field = node.SceneObject.AddComponent<InputField>();
        field.TextComponent = Box(node, "Text", Vector2.Zero, size).SceneObject.AddComponent<Text>();
        return field;
    }

    /// <summary>Moves the mouse, then runs one frame.</summary>
    protected void MoveTo(float x, float y) { InputState.MousePosition = new Vector2(x, y); Loop.Step(1f / 60); }
    /// <summary>Presses the left button at a point and runs one frame.</summary>
    protected void Down(float x, float y) { InputState.MousePosition = new Vector2(x, y); InputState.Press(KeyCode.Mouse0); Loop.Step(1f / 60); }
    /// <summary>Releases the left button at a point and runs one frame.</summary>
    protected void Up(float x, float y) { InputState.MousePosition = new Vector2(x, y); InputState.Release(KeyCode.Mouse0); Loop.Step(1f / 60); }
    /// <summary>A full click at a point.</summary>
    protected void Click(float x, float y) { Down(x, y); Up(x, y); }

    public void Dispose()
    {
        Log.Dispose();
        EngineLog.EchoToStandardError = true;
        GC.SuppressFinalize(this);
    }
}
