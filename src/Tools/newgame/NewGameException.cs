// The `new game NAME` verb: makes a working game module from the template (manifest, icon, Lua, a headless
// test) in the content tree and lists it in the settings, so the next run shows it in the lobby.
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaFramework;

namespace Pelmora.Tools.NewGame;

public sealed class NewGameException(string message) : Exception(message);
