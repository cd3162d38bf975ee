// A layout group that places the active children of its node in a row.
namespace Engine.UI;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int Axis => 0;
}
