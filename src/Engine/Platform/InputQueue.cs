// The events a backend collected between two frames, kept in order until the frame loop asks the backend for
// its input: Drain then hands them to InputState one by one, so a press and a release that both came before
// the frame reach it as two events, not as a state that did not change.
namespace Engine;

public sealed class InputQueue
{
    private readonly Queue<InputEvent> _pending = new();

    /// <summary>Events waiting for the next frame.</summary>
    public int Count => _pending.Count;

    /// <summary>Keeps an event for the next frame.</summary>
    public void Enqueue(InputEvent e) => _pending.Enqueue(e);

    /// <summary>Feeds every waiting event to InputState in the order it came; a mouse button's event first moves the pointer to
    /// where it happened.</summary>
    public void Drain()
    {
        while (_pending.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    if (IsMouseButton(e.Key)) InputState.MousePosition = e.Position;
                    InputState.Press(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (IsMouseButton(e.Key)) InputState.MousePosition = e.Position;
                    InputState.Release(e.Key);
                    break;
                case InputEventKind.Wheel:
                    InputState.AddScroll(e.Wheel);
                    break;
                case InputEventKind.Text:
                    InputState.AddTypedText(e.Text);
                    break;
            }
        }
    }

    private static bool IsMouseButton(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
}
