// Whether an input field keeps one line (scrolling sideways) or takes new lines.

namespace Engine.UI;

public enum LineType { SingleLine, MultiLineNewline }
