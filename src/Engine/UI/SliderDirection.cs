// Which way a slider's fill and handle move as its value grows.

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
