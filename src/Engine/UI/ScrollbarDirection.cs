// A scroll position from 0 to 1 shown by a handle whose length is the visible fraction (Size).
// Dragging the handle or pressing the track moves it; OnValueChanged receives the new value.
using Engine.EventSystems;

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
