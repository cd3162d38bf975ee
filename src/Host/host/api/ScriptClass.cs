// One script-visible class of the API's record.
using LuaBinding;

namespace LuaFramework;

/// <summary>A class scripts reach at <paramref name="Path"/> ("Engine.UI.Image"), with its members in name order.</summary>
public sealed record ScriptClass(string Path, ClassInfo Info, IReadOnlyList<ScriptMember> Members);
