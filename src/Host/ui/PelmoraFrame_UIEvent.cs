// Script helpers for standard UI controls: value-changed hookups of toggles, scroll bars, sliders and input
// fields, layout spacing, scroll positions, a button's interactable flag and children found by number.
// The layout and scroll helpers log a failure and return; the others let it reach the calling script.
using Engine;
using Engine.UI;
using LuaBinding;

/// <summary>Static UI helpers for scripts (seen there as UIEvent).</summary>
public static class PelmoraFrame_UIEvent
{
    /// <summary>Sets the interactable flag of the node's button; a node without one is an error.</summary>
    public static void BtnInteractable(PlacementNode trans, bool b) =>
        (trans.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException($"'{trans.SceneObject.Name}' has no Button")).Interactable = b;

    /// <summary>The direct child whose name is the decimal text of <paramref name="key"/>, or null. Every child must be a
    /// rectangle node named by a distinct number; otherwise the call fails.</summary>
    public static RectNode? GetChildTrans(PlacementNode trans, int key)
    {
        var byNumber = new Dictionary<int, RectNode>();
        foreach (var child in trans.Children)
        {
            var rect = child as RectNode ?? throw new InvalidCastException($"child '{child.SceneObject.Name}' of '{trans.SceneObject.Name}' is not a UI node");
            if (!int.TryParse(child.SceneObject.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"child '{child.SceneObject.Name}' of '{trans.SceneObject.Name}' is not named by a number");
            if (!byNumber.TryAdd(n, rect))
                throw new ArgumentException($"two children of '{trans.SceneObject.Name}' are named {n}");
        }
        return byNumber.GetValueOrDefault(key);
    }

    /// <summary>Calls <paramref name="func"/> with the new value on every change of the node's toggle (none: nothing).</summary>
    public static void AddToggleValueChange(PlacementNode tf, LuaFunction func) =>
        Guard(nameof(AddToggleValueChange), () => Hook(tf.SceneObject.GetComponent<Toggle>()?.OnValueChanged, func, "toggle"));

    /// <summary>The same for the node's scroll bar.</summary>
    public static void AddScrollBarOnValueChange(PlacementNode tf, LuaFunction func) =>
        Guard(nameof(AddScrollBarOnValueChange), () => Hook(tf.SceneObject.GetComponent<Scrollbar>()?.OnValueChanged, func, "scroll bar"));

    /// <summary>The same for the node's slider.</summary>
    public static void AddSliderOnValueChange(PlacementNode tf, LuaFunction func) =>
        Guard(nameof(AddSliderOnValueChange), () => Hook(tf.SceneObject.GetComponent<Slider>()?.OnValueChanged, func, "slider"));

    /// <summary>The same for the node's input field; the function gets the new text.</summary>
    public static void AddInputFieldOnValueChange(PlacementNode tf, LuaFunction func) =>
        Guard(nameof(AddInputFieldOnValueChange), () => Hook(tf.SceneObject.GetComponent<InputField>()?.OnValueChanged, func, "input field"));

    /// <summary>Sets the spacing and the child alignment (0 upper left ... 8 lower right) of the node's vertical layout group.</summary>
    public static void SetVerticalLayoutGroupSpacing(PlacementNode tf, float spacing, int childAligmentType) =>
        Guard(nameof(SetVerticalLayoutGroupSpacing), () =>
        {
            var group = Require<VerticalLayoutGroup>(tf);
            if (childAligmentType is < 0 or > 8) throw new ArgumentOutOfRangeException(nameof(childAligmentType), childAligmentType, "child alignment is 0 to 8");
            group.Spacing = spacing;
            group.ChildAlignment = (TextAnchor)childAligmentType;
        });

    /// <summary>Sets the spacing and the left padding of the node's horizontal layout group.</summary>
    public static void SetHorizontalLayoutGroupSpacing(PlacementNode tf, float spacing, int padleft) =>
        Guard(nameof(SetHorizontalLayoutGroupSpacing), () =>
        {
            var group = Require<HorizontalLayoutGroup>(tf);
            group.Spacing = spacing;
            var padding = group.Padding;
            padding.Left = padleft;
            group.Padding = padding;
        });

    /// <summary>Sets the vertical normalised scroll position (0 bottom, 1 top) of the node's scroll view.</summary>
    public static void SetScrollRectVerticalNormalizedPosition(PlacementNode tf, float position) =>
        Guard(nameof(SetScrollRectVerticalNormalizedPosition), () => Require<ScrollRect>(tf).VerticalNormalizedPosition = position);

    /// <summary>Sets the horizontal normalised scroll position of the node's scroll view.</summary>
    public static void SetScrollRectHorizontalNormalizedPosition(PlacementNode tf, float position) =>
        // Scripts and log readers search for this line under its historical spelling.
        Guard("SetScrollRectHhorizontalNormalizedPosition", () => Require<ScrollRect>(tf).HorizontalNormalizedPosition = position);

    private static void Hook<T>(EngineEvent<T>? changed, LuaFunction func, string control)
    {
        if (changed == null) return;
        var own = func.Duplicate();
        var what = control + " value change";
        changed.AddListener(value =>
        {
            if (own.IsAlive) ScriptCallback.Run(null, what, (own, value), static c => c.own.Run(c.value));
        });
    }

    private static T Require<T>(PlacementNode node) where T : Component =>
        node.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{node.SceneObject.Name}' has no {typeof(T).Name}");

    private static void Guard(string function, Action body)
    {
        try { body(); }
        catch (Exception e) { EngineLog.LogError(LuaFramework.HostEvents.UiEventFailed.Line(function, e)); }
    }
}
