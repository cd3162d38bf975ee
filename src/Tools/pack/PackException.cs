// Why the content could not be packed, said to the user as it is.

namespace Pelmora.Tools.Pack;

public sealed class PackException(string message) : Exception(message);
