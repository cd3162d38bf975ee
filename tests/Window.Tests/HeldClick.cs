// A real click that holds the button until the hall has seen it down, then lets go and waits until it has
// seen it up: for steps about what a click does (a tile opens, a button answers) rather than how quick a
// click may be, so they hold however the window reads its input.
using Engine;

namespace Window.Tests;

public static class HeldClick
{
    /// <summary>Presses at the centre of the object at <paramref name="path"/>, waits for the hall to see the press, and releases.</summary>
    public static void On(HallWindow hall, string path)
    {
        hall.Until(() => LuaFramework.SceneSearch.Find(path) != null, $"{path} did not appear");
        var (x, y) = hall.CentreOf(path);
        hall.Input.Press(x, y);
        hall.Until(() => InputState.GetMouseButton(0), $"the press on {path} did not reach the hall");
        hall.Input.Release();
        hall.Until(() => !InputState.GetMouseButton(0), $"the release on {path} did not reach the hall");
    }
}
