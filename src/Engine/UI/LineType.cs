// Whether an input field keeps one line (scrolling sideways) or takes new lines.
using System.Text;
using Engine.EventSystems;
using Engine.TextLayout;

namespace Engine.UI;

public enum LineType { SingleLine, MultiLineNewline }
