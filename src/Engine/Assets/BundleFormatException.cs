
namespace Engine;

/// <summary>A file or a byte array is not an asset bundle in Pelmora's container format, or is damaged.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
