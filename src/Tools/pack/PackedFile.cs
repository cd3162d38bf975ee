
namespace Pelmora.Tools.Pack;

/// <summary>What happened to one output file.</summary>
public sealed record PackedFile(string RelativePath, int AssetCount, long Size, bool Written);
