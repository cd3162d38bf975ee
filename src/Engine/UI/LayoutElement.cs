// Per-child layout wishes: preferred sizes that override the measured ones (negative: not set),
// or leave the child out of its group's layout altogether.
namespace Engine.UI;

public sealed class LayoutElement : Behaviour
{
    /// <summary>Preferred width in canvas units; negative when not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    /// <summary>Preferred height in canvas units; negative when not set.</summary>
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Leaves the node out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }
}
