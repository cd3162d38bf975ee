// Why a new game module could not be made, said to the user as it is.
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaFramework;

namespace Pelmora.Tools.NewGame;

public sealed class NewGameException(string message) : Exception(message);
