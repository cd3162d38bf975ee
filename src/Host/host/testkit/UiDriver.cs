// Plays a user at a host for scripted tests, headless or in the window: finds objects by name, clicks their centre,
// types, presses keys and turns the wheel, through queued input steps, so everything goes the way a player's input
// goes (the event system picks what is on top; a covered or hidden object cannot be clicked).
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace LuaFramework;

/// <summary>Scripted input through queued <see cref="InputSteps"/> (of the headless <see cref="ScriptedBackend"/>, or over the
/// window). Every action queues one input step per frame.</summary>
public sealed class UiDriver(InputSteps input)
{
    /// <summary>True when every queued input step has run.</summary>
    public bool Idle => input.Pending == 0;

    /// <summary>The active object at <paramref name="path"/>, as <see cref="SceneSearch.Find"/> finds it.</summary>
    public SceneObject? Find(string path) => SceneSearch.Find(path);

    /// <summary>The full slash path of an object from its root.</summary>
    public static string PathOf(SceneObject obj) => SceneSearch.PathOf(obj);

    /// <summary>The object's rectangle on screen in pixels from the top-left corner (x, y, width, height).</summary>
    public Rect ScreenRect(SceneObject obj) => SceneSearch.ScreenRect(obj);

    /// <summary>The text an object shows: its Text component's content, or null when it has none.</summary>
    public string? TextOf(string path) => Require(path).GetComponent<Text>()?.Content;

    /// <summary>Presses and releases the left button over the centre of the object, which must be the one a player would hit there.</summary>
    public void Click(string path)
    {
        var target = Require(path);
        var centre = Centre(target);
        var hit = EventSystem.Current?.Raycast(centre).SceneObject;
        if (hit == null || !IsSelfOrAncestor(target, hit))
            throw new InvalidOperationException(hit == null
                ? $"cannot click {PathOf(target)}: nothing takes a click at its centre ({centre.x:0}, {Screen.Height - centre.y:0} from the top-left)"
                : $"cannot click {PathOf(target)}: {PathOf(hit)} is on top of it");
        input.Then(() => { InputState.MousePosition = centre; InputState.Press(KeyCode.Mouse0); });
        input.Then(() => InputState.Release(KeyCode.Mouse0));
    }

    /// <summary>Turns the wheel over the object's centre: positive steps scroll the content up (towards what lies below).</summary>
    public void Wheel(string path, float steps)
    {
        var centre = Centre(Require(path));
        input.Then(() => { InputState.MousePosition = centre; InputState.MouseScrollDelta = new Vector2(0, -steps); });
    }

    /// <summary>Types text into whatever has the keyboard focus.</summary>
    public void Type(string text) => input.Then(() => InputState.AddTypedText(text));

    /// <summary>Presses and releases a key.</summary>
    public void Key(KeyCode key)
    {
        input.Then(() => InputState.Press(key));
        input.Then(() => InputState.Release(key));
    }

    private SceneObject Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"no active object matches \"{path}\"");

    private Vector2 Centre(SceneObject obj)
    {
        var r = ScreenRect(obj);
        var centre = new Vector2(r.x + r.width / 2, Screen.Height - (r.y + r.height / 2));
        if (centre.x < 0 || centre.y < 0 || centre.x >= Screen.Width || centre.y >= Screen.Height)
            throw new InvalidOperationException($"{PathOf(obj)} is off the screen");
        return centre;
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var node = obj.Node; node != null; node = node.Parent)
            if (node.SceneObject == ancestor) return true;
        return false;
    }
}
