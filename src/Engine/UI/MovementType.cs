// A scroll view: content larger than its viewport moved by dragging or the wheel, with inertia
// after the release and an elastic (or clamped) edge. Normalised positions run from 0 (bottom,
// left) to 1 (top, right). The viewport's mask clips the content; scroll bars follow and steer it.
// The content is expected to be a direct child of the viewport.
using Engine.EventSystems;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
