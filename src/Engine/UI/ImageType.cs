// How an image covers its rectangle: its sprite stretched, or nine-sliced so corners keep their size.

namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1 }
