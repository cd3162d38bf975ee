// The content of the first scene: the splash object with `lanch`, and the two inactive objects it
// activates one frame apart: the entry object with `Main`, then the manager object with the Lua host.
using Engine;

namespace LuaFramework;

public static class FirstScene
{
    /// <summary>Builds the three objects in the active scene and returns the splash component.</summary>
    public static lanch Build()
    {
        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();

        var manager = new SceneObject("GameManager");
        manager.SetActive(false);
        manager.AddComponent<LuaManager>();
        manager.AddComponent<IO.UiLoop>();

        var splash = new SceneObject("lanch").AddComponent<lanch>();
        splash.Main = main;
        splash.GameManager = manager;
        return splash;
    }
}
