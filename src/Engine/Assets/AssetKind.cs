// What an asset file is, by its extension, and which engine types it can be loaded as.
namespace Engine;

internal enum AssetKind { Text, Image, Audio, Template, Scene, Font }
