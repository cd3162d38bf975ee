// The extractor's status.
namespace ioframework;

/// <summary>Outcome of an extraction step.</summary>
public enum PackerError
{
    /// <summary>A whole package was taken.</summary>
    Success = 0,
    /// <summary>More bytes are needed.</summary>
    Running = 1,
    /// <summary>The stream is unusable.</summary>
    Failed = 2,
}
