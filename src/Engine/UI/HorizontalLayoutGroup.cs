// Horizontal and vertical layout groups: place the active children of a node in a row or a column
// with padding, spacing and a child alignment (the nine anchors 0 to 8), optionally controlling and
// expanding the children's sizes. A group lays out again only when it or a child changed.
namespace Engine.UI;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int Axis => 0;
}
