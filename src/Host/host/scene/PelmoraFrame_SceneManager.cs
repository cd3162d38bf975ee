// Scene changes for scripts: the engine scene is replaced at once or over a few frames, and the script's
// callback runs one frame after the new scene is in place, so the scene's own objects have started first.
// The routines run on the entry component, which survives the change with everything else the host keeps.
using System.Collections;
using Engine;

namespace LuaFramework;

public static class PelmoraFrame_SceneManager
{
    /// <summary>Replaces the active scene with <paramref name="sceneName"/> (over later frames when
    /// <paramref name="isAsync"/>) and calls <paramref name="callback"/> one frame after it is in place.
    /// A scene that does not exist is an error raised here: the old scene stays and nothing is called back.</summary>
    public static void ChangeScene(string sceneName, bool isAsync, Action? callback)
    {
        if (isAsync)
        {
            // The load begins here rather than in the routine, so a missing scene fails this call.
            var load = SceneLoader.LoadAsync(sceneName);
            Main.Inst.StartRoutine(ChangeSceneAsync(load, callback));
            return;
        }
        SceneLoader.Load(sceneName);
        Main.Inst.StartRoutine(OnChangeScene(callback));
    }

    /// <summary>The name of the active scene.</summary>
    public static string GetCurSceneName() => SceneLoader.ActiveScene.Name;

    internal static IEnumerator ChangeSceneAsync(AsyncOperation load, Action? callback)
    {
        yield return load;
        yield return OnChangeScene(callback);
    }

    internal static IEnumerator OnChangeScene(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }
}
