// Util's engine and device chores: stored preferences, clearing a node's children, memory, destroyed
// objects, vibration, the skeleton tint and network reachability.
using Engine;
using Engine.Rendering;

namespace LuaFramework;

public partial class Util
{
    /// <summary>Stores the text <paramref name="data"/> under <paramref name="key"/> in the stored preferences.</summary>
    public static void SaveToPlayerPrefs(string key, string data) => StoredPreferences.SetString(key, data);

    /// <summary>The text stored under <paramref name="key"/>, or the empty text.</summary>
    public static string GetFromPlayerPrefs(string key) => StoredPreferences.GetString(key, "");

    /// <summary>Destroys every child of <paramref name="go"/>, last child first: at once when <paramref name="flag"/> is true, later in the frame otherwise.</summary>
    public static void ClearChild(PlacementNode? go, bool flag)
    {
        if (go is null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i).SceneObject;
            if (flag) EngineObject.DestroyImmediate(child);
            else EngineObject.Destroy(child);
        }
    }

    /// <summary>A full collection of the host's memory and the Lua state, then the engine's release of unreferenced assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        LuaManager.inst?.LuaGC();
        Assets.UnloadUnusedAssets();
    }

    /// <summary>The engine's release of unreferenced assets.</summary>
    public static void UnloadUnusedAssets() => Assets.UnloadUnusedAssets();

    /// <summary>True when <paramref name="obj"/> is nil or its engine object has been destroyed.</summary>
    public static bool UObjectDestroyed(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    /// <summary>A short device vibration.</summary>
    public static void Vibrate() => Device.Vibrate();

    /// <summary>Tints the skeleton renderer on <paramref name="obj"/>: its skeleton's channels become the colour's 8-bit channels divided by 255.</summary>
    public static void SetSpineColor(SceneObject obj, Color color)
    {
        var renderer = obj.GetComponent<SkeletonRenderer>()
            ?? throw new InvalidOperationException($"{obj.Name} has no SkeletonRenderer to tint");
        var skeleton = renderer.Skeleton;
        skeleton.r = ToByte(color.r) / 255f;
        skeleton.g = ToByte(color.g) / 255f;
        skeleton.b = ToByte(color.b) / 255f;
        skeleton.a = ToByte(color.a) / 255f;
    }

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>True when the engine reports the network as reachable through a local area network.</summary>
    public static bool IsWifi => Device.Reachability == NetworkReachability.ViaLocalAreaNetwork;
}
