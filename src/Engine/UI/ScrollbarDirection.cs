// Which way a scrollbar's handle moves as its value grows.

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
