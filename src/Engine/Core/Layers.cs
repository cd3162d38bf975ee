// Named layers (0 to 31). Templates and scripts put objects on layers by name.
namespace Engine;

public static class Layers
{
    private static readonly string[] s_names = new string[32];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" when it is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>Names layer <paramref name="layer"/> (8 to 31 are free for games; the built-in names can be replaced too).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
        s_names[layer] = name ?? "";
    }
}
