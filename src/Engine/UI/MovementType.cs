// How a scroll view's content may move past its edges.

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
