// A value between a minimum and a maximum, set by pressing or dragging along the control. The fill
// rectangle's anchors and the handle's anchors follow the normalised value.
using Engine.EventSystems;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
