// Turns a content tree (settings.json, hall/, sound/, games/<module>/) into the packaged data folder: one
// masked bundle per folder of a group, the hall's "sound" bundle from sound/, the files maps with an MD5
// and size per bundle, and the channel file.
// Only files whose bytes change are rewritten, so an unchanged bundle keeps its file and time stamp.
using System.Security.Cryptography;
using System.Text;
using LuaFramework;

namespace Pelmora.Tools.Pack;

public sealed class PackException(string message) : Exception(message);
