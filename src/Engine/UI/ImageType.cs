// How an image covers its rectangle: its sprite stretched, or nine-sliced so corners keep their size.
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1 }
