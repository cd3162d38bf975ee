// A graphic showing a sprite: stretched over the rectangle (simple), or nine-sliced so corners
// keep their size and the edges and centre stretch (sliced). Without a sprite it is a plain
// coloured rectangle.
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1 }
