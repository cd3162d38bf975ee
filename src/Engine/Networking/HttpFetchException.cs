// A request that the fetch itself refused to finish: a redirect it does not follow, a body over the limit.
namespace Engine.Networking;

public sealed class HttpFetchException(string message) : IOException(message);
