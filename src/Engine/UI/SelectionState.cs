// Base of the interactive controls: the interactable flag and a colour transition of a target
// graphic between normal, highlighted (hovered), pressed and disabled colours.
using Engine.EventSystems;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
