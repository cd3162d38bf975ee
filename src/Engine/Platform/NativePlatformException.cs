
namespace Engine;

/// <summary>There is no such native class or field on this platform.</summary>
public sealed class NativePlatformException(string message) : Exception(message);
