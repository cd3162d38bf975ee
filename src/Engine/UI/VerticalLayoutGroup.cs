// A layout group that places the active children of its node in a column.
namespace Engine.UI;

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int Axis => 1;
}
