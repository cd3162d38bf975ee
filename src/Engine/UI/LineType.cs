// An editable line (or block) of text. A press gives it the focus; typed Unicode characters come
// straight from the input state (no IME step), Backspace/Delete/arrows/Home/End edit and move the
// blinking caret, Return ends a single-line edit. A single line never wraps: it scrolls sideways to
// keep the caret in view, inside the field. OnValueChanged follows every change of the text;
// OnEndEdit fires when the focus leaves.
using System.Text;
using Engine.EventSystems;
using Engine.TextLayout;

namespace Engine.UI;

public enum LineType { SingleLine, MultiLineNewline }
