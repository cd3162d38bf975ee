// An editable line (or block) of text. A press gives it the focus; typed Unicode characters come
// straight from the input state (no IME step), Backspace/Delete/arrows/Home/End edit and move the
// blinking caret, Return ends a single-line edit. A single line never wraps: it scrolls sideways to
// keep the caret in view, inside the field. OnValueChanged follows every change of the text;
// OnEndEdit fires when the focus leaves.
using System.Text;
using Engine.EventSystems;
using Engine.TextLayout;

namespace Engine.UI;

public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string _text = "";
    private int _caret;
    private Image? _caretImage;
    private double _blinkStart;
    private float _repeatAt;
    private KeyCode _repeatKey;

    /// <summary>Raised with the new text on every change.</summary>
    public EngineEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends.</summary>
    public EngineEvent<string> OnEndEdit { get; } = new();
    /// <summary>The text component showing the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters accepted (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Whether Return ends the edit or starts a new line.</summary>
    public LineType LineType { get; set; } = LineType.SingleLine;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);
    /// <summary>True while the field has the focus.</summary>
    public bool IsFocused { get; private set; }
    /// <summary>Caret position (a character index).</summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = EngineTime.UnscaledTimeAsDouble; } }

    /// <summary>The value; setting it (limited to CharacterLimit) raises OnValueChanged when it changes.</summary>
    public string Text { get => _text; set => Set(value, true); }

    /// <summary>Sets the value without raising OnValueChanged.</summary>
    public void SetTextWithoutNotify(string value) => Set(value, false);

    private void Set(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..(char.IsHighSurrogate(value[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit)];
        if (LineType == LineType.SingleLine) value = value.Replace("\n", "").Replace("\r", "");
        if (value == _text) { Show(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Takes the focus (as a press on the field does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelected != SceneObject) { es.SetSelected(SceneObject); return; }
        Focus();
    }

    /// <summary>Gives the focus up, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && es.CurrentSelected == SceneObject) { es.SetSelected(null); return; }
        Unfocus();
    }

    public void OnSelect(BaseEventData eventData) => Focus();
    public void OnDeselect(BaseEventData eventData) => Unfocus();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
        if (TextComponent is { } t && t) CaretPosition = CaretIndexAt(t, eventData.Position);
    }

    private void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _caret = _text.Length;
        _blinkStart = EngineTime.UnscaledTimeAsDouble;
        Show();
    }

    private void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        // The frame's typing and editing keys in the order they came: "ab", Backspace, "c" is "ac".
        bool struck = false;
        foreach (var e in InputState.Events)
        {
            if (!IsFocused) break;
            if (e.Kind == InputEventKind.Text) TypeText(e.Text);
            else if (e.Kind == InputEventKind.KeyDown && IsEditingKey(e.Key))
            {
                Edit(e.Key);
                if (IsRepeating(e.Key)) { _repeatKey = e.Key; _repeatAt = EngineTime.UnscaledTime + 0.5f; struck = true; }
            }
        }
        // A held key repeats after half a second at 20 per second.
        float now = EngineTime.UnscaledTime;
        if (IsFocused && !struck && _repeatKey != KeyCode.None && InputState.GetKey(_repeatKey) && now >= _repeatAt)
        {
            _repeatAt = now + 0.05f;
            Edit(_repeatKey);
        }
        UpdateCaret();
    }

    private static bool IsRepeating(KeyCode key) => key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow;
    private static bool IsEditingKey(KeyCode key) => IsRepeating(key) || key is KeyCode.Home or KeyCode.End or KeyCode.Return;

    private void TypeText(string typed)
    {
        // Whole code points, so the limit never leaves half of a surrogate pair behind.
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) && !(rune.Value == '\n' && LineType != LineType.SingleLine)) continue;
            if (CharacterLimit > 0 && _text.Length + rune.Utf16SequenceLength > CharacterLimit) break;
            Insert(rune.ToString());
        }
    }

    private void Edit(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when _caret > 0:
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                _caret -= n;
                Set(_text.Remove(_caret, n), true);
                break;
            case KeyCode.Delete when _caret < _text.Length:
                Set(_text.Remove(_caret, char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1), true);
                break;
            case KeyCode.LeftArrow: CaretPosition = _caret - 1; break;
            case KeyCode.RightArrow: CaretPosition = _caret + 1; break;
            case KeyCode.Home: CaretPosition = 0; break;
            case KeyCode.End: CaretPosition = _text.Length; break;
            case KeyCode.Return:
                if (LineType == LineType.SingleLine) DeactivateInputField();
                else Insert("\n");
                break;
        }
    }

    private void Insert(string s)
    {
        int at = _caret;
        _caret += s.Length;
        Set(_text.Insert(at, s), true);
        _blinkStart = EngineTime.UnscaledTimeAsDouble;
    }

    private void Show()
    {
        if (TextComponent is { } t && t) t.Content = _text;
        if (Placeholder is { } p && p) p.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private static int CaretIndexAt(Text t, Vector2 screen)
    {
        var gen = t.CachedTextGenerator;
        if (gen.CharacterCount == 0) return 0;
        var local = t.Node.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        float ppu = t.PixelsPerUnit;
        float x = (local.x + (t.HorizontalScroll ?? 0)) * ppu;
        int best = 0;
        float bestDist = float.MaxValue;
        // Of characters drawn at the same place (the hidden characters of an emoji's code) the last one wins,
        // so a press behind an emoji puts the caret after its code, not inside it.
        for (int i = 0; i < gen.CharacterCount; i++)
        {
            float d = MathF.Abs(t.DrawnCharacterX(i) - x);
            if (d <= bestDist) { bestDist = d; best = i; }
        }
        return Math.Min(best, t.Content.Length);
    }

    // A single line never wraps: it runs on past the field and scrolls, whole characters at a time shown,
    // so that the caret stays in view and no empty room is left after its end. The scroll, in canvas units.
    private float KeepCaretInView(Text t)
    {
        if (t.HorizontalOverflow != HorizontalWrapMode.Overflow) t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Rebuild();
        var gen = t.CachedTextGenerator;
        float scroll = t.HorizontalScroll ?? 0;
        if (gen.CharacterCount == 0 || _text.Length == 0) scroll = 0;
        else
        {
            float ppu = t.PixelsPerUnit;
            var r = t.RectNode.Rect;
            float caret = t.DrawnCharacterX(Math.Min(_caret, gen.CharacterCount - 1)) / ppu;
            float end = t.DrawnCharacterX(gen.CharacterCount - 1) / ppu;
            float right = r.x + r.width - CaretWidth - 1;
            if (caret - scroll > right) scroll = caret - right;
            if (caret - scroll < r.x) scroll = caret - r.x;
            scroll = Math.Max(0, Math.Min(scroll, end - right));
        }
        t.HorizontalScroll = scroll;
        return scroll;
    }

    private const float CaretWidth = 2;

    // The caret is a thin image child of the text, made on first focus and hidden when blinking off.
    private void UpdateCaret()
    {
        if (TextComponent is not { } t || !t) return;
        float scroll = LineType == LineType.SingleLine ? KeepCaretInView(t) : 0;
        if (_caretImage is null || !_caretImage)
        {
            if (!IsFocused) return;
            var obj = new SceneObject("Caret", rectNode: true);
            obj.Node.SetParent(t.Node, false);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool visible = IsFocused && ((EngineTime.UnscaledTimeAsDouble - _blinkStart) % 1.0) < 0.5;
        _caretImage.Enabled = visible;
        if (!visible) return;
        t.Rebuild();
        var gen = t.CachedTextGenerator;
        float ppu = t.PixelsPerUnit;
        int index = Math.Min(_caret, Math.Max(0, gen.CharacterCount - 1));
        float x = gen.CharacterCount > 0 ? t.DrawnCharacterX(index) / ppu : t.RectNode.Rect.x;
        float lineHeight = t.FontSize * 1.1f, top = t.RectNode.Rect.y + t.RectNode.Rect.height;
        if (gen.CharacterCount > 0 && gen.Lines.Count > 0)
        {
            var line = gen.Lines[gen.CharacterLine(index)];
            top = line.top / ppu; lineHeight = line.height / ppu;
        }
        var rect = _caretImage.RectNode;
        rect.AnchorMin = rect.AnchorMax = new Vector2(t.RectNode.Pivot.x, t.RectNode.Pivot.y);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(CaretWidth, lineHeight);
        // One unit right of the pen, so the caret never touches a glyph that overhangs its advance.
        rect.AnchoredPosition = new Vector2(x - scroll + 1, top);
        _caretImage.Color = CaretColor;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
