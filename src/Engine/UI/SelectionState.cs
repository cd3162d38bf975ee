// The look states of a selectable control.
using Engine.EventSystems;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
