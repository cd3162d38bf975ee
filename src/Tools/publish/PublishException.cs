// A publish that cannot be made: a bad setting, a failed build, a missing Debian tool. The message says which.
namespace Pelmora.Tools.Publish;

public sealed class PublishException(string message) : Exception(message);
