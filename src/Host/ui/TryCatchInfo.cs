
/// <summary>What a target learns about the call.</summary>
public class TryCatchInfo
{
    /// <summary>The class being registered when the entry was made.</summary>
    public Type type = typeof(object);
    /// <summary>The script-visible member name.</summary>
    public string name = "";
    /// <summary>True for static members: no receiver.</summary>
    public bool isStatic;

    /// <summary>The receiver (the host object at stack position 1), or null for a static member.</summary>
    public object? Self => isStatic ? null : PelmoraFrame_ManualWrap.Vobject(1);
}
