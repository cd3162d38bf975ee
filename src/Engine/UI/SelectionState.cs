// The look states of a selectable control.

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
