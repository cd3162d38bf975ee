// Why the content could not be packed, said to the user as it is.
using System.Security.Cryptography;
using System.Text;
using LuaFramework;

namespace Pelmora.Tools.Pack;

public sealed class PackException(string message) : Exception(message);
