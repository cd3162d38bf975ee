// The alias script: run first when the state starts, it gives scripts the plain names of the classes
// registered under the build's prefixed names and removes the prefixed ones.
using System.Text;
using LuaBinding;

namespace LuaFramework;

/// <summary>Builds the alias chunk for the classes registered in a state, in its fixed order.</summary>
public static class AliasScript
{
    // Line kinds: an identity "X = X", a table guard "T = T or {}", or an alias pair "plain = prefixed; prefixed = nil".
    private enum Kind { Identity, Guard, Alias }

    private static readonly (Kind kind, string name)[] s_lines =
    [
        (Kind.Identity, "LuaFramework.Util"),
        (Kind.Guard, "LuaFramework"),
        (Kind.Alias, "LuaFramework.SoundManager"),
        (Kind.Alias, "LuaFramework.ResourceManager"),
        (Kind.Alias, "LuaFramework.SceneManager"),
        (Kind.Alias, "LuaFramework.GameManager"),
        (Kind.Alias, "LuaFramework.AppConst"),
        (Kind.Identity, "Tweening.PathType"),
        (Kind.Identity, "Tweening.PathMode"),
        (Kind.Identity, "Tweening.Ease"),
        (Kind.Identity, "Tweening.RotateMode"),
        (Kind.Identity, "TouchTriggerUtility"),
        (Kind.Identity, "CollisionTriggerUtility"),
        (Kind.Alias, "NotificationToLua"),
        (Kind.Identity, "PointerEventListener"),
        (Kind.Guard, "IO"),
        (Kind.Alias, "IO.Launcher"),
        (Kind.Alias, "IO.EngineLogger"),
        (Kind.Identity, "IO.UiLoop"),
        (Kind.Alias, "IO.LauncherArgs"),
        (Kind.Alias, "DoTween"),
        (Kind.Alias, "UIEvent"),
        (Kind.Alias, "CreateQRCode"),
        (Kind.Identity, "Client"),
        (Kind.Identity, "AppInfo"),
        (Kind.Identity, "FacebookUtil"),
        (Kind.Identity, "AndroidSDKManager"),
        (Kind.Identity, "XcodeSDKManager"),
        (Kind.Identity, "WebRequestCertificateHandler"),
        (Kind.Identity, "EmojiText"),
        (Kind.Identity, "FS_ScreenWave"),
    ];

    /// <summary>The prefixed name of a plain script name: the mixing prefix before the class name, the table part kept.</summary>
    public static string Prefixed(string plain)
    {
        var dot = plain.LastIndexOf('.');
        return dot < 0 ? AppInfo.MixPrefix + plain : plain[..(dot + 1)] + AppInfo.MixPrefix + plain[(dot + 1)..];
    }

    /// <summary>The chunk for the classes registered in <paramref name="lua"/>: first the identities of the engine and system
    /// classes (<paramref name="engineAndSystem"/>, in registration order), then the fixed lines whose class exists.</summary>
    public static string Build(LuaState lua, IEnumerable<string> engineAndSystem)
    {
        var registered = lua.Translator.Classes.Select(c => c.Name).ToHashSet();
        var text = new StringBuilder();
        void Line(string s) => text.Append("\r\n\t\t").Append(s);
        foreach (var name in engineAndSystem) Line($"{name} = {name}");
        foreach (var (kind, name) in s_lines)
        {
            switch (kind)
            {
                case Kind.Identity when registered.Contains(name):
                    Line($"{name} = {name}");
                    break;
                case Kind.Guard:
                    Line($"{name} = {name} or {{}}");
                    break;
                case Kind.Alias when registered.Contains(Prefixed(name)):
                    Line($"{name} = {Prefixed(name)}");
                    Line($"{Prefixed(name)} = nil");
                    break;
            }
        }
        text.Append("\r\n\t");
        return text.ToString();
    }
}
