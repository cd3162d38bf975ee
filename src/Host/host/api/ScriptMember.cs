// One member of a script-visible class, as the API's record names it.
namespace LuaFramework;

/// <summary>A member of a class as scripts see it: its name and kind ("function", "constant", "value", "get", "set",
/// "static get", "static set").</summary>
public sealed record ScriptMember(string Name, string Kind);
