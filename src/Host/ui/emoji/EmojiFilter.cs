// Shows what is typed into an input field with emoji: the field's child text named "Text" (an EmojiText
// draws the codes as emoji) gets the field's text at every change. The filter follows the field's
// value-changed event itself while it is enabled, so a template or a script only has to set `input`.
using Engine;
using Engine.UI;

public class EmojiFilter : Behaviour
{
    private InputField? _input;
    private InputField? _listening;
    private readonly Action<string> _onChange;

    /// <summary>Builds the filter (the engine does, when it is added to an object).</summary>
    public EmojiFilter() => _onChange = _ => OnInputChange();

    public InputField? input
    {
        get => _input;
        set
        {
            _input = value;
            if (!IsActiveAndEnabled) return;
            Listen(value);
            OnInputChange();
        }
    }

    /// <summary>Copies the input field's text into its child text named "Text"; without such a child nothing happens.</summary>
    public void OnInputChange()
    {
        if (_input is not { } field || !field) return;
        if (field.Node.Find("Text")?.SceneObject.GetComponent<Text>() is { } text && text) text.Content = field.Text;
    }

    protected override void OnEnable()
    {
        Listen(_input);
        OnInputChange();
    }

    protected override void OnDisable() => Listen(null);

    private void Listen(InputField? field)
    {
        if (ReferenceEquals(field, _listening)) return;
        if (_listening is { } old && old) old.OnValueChanged.RemoveListener(_onChange);
        _listening = field is { } f && f ? f : null;
        _listening?.OnValueChanged.AddListener(_onChange);
    }
}
