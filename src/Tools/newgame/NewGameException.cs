// Why a new game module could not be made, said to the user as it is.

namespace Pelmora.Tools.NewGame;

public sealed class NewGameException(string message) : Exception(message);
