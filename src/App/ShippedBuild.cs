// Whether this program is a build published for players (./pelmora publish) rather than the repository's
// development build. A published build takes only what a player or a team's CI passes: no development run,
// no packaged folder of its own, no forced release, no showcase and no lua command. The publish sets the
// switch in the program's runtime configuration; a trimmed build folds it, keeping no code behind it.
using System.Diagnostics.CodeAnalysis;

namespace Pelmora.App;

public static class ShippedBuild
{
    private const string Switch = "Pelmora.App.Shipped";

    /// <summary>True in a published build.</summary>
    [FeatureSwitchDefinition(Switch)]
    public static bool IsShipped => AppContext.TryGetSwitch(Switch, out bool on) && on;

    /// <summary>The name the player starts the program by (the game's name in a published build).</summary>
    public static string ProgramName => IsShipped && Environment.ProcessPath is { } path ? Path.GetFileName(path) : "pelmora";
}
