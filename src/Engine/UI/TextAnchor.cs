// The nine anchor points of a box, numbered row by row from the upper left (0) to the lower right (8).
// Text alignment and layout groups' child alignment both use them.
namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}
