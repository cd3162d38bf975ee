// How well a Lua value fits a host type: the verdict the rules of ConversionRules give, read by overload choice.
namespace LuaBinding;

/// <summary>How a Lua value fits a host parameter type.</summary>
public enum Conversion
{
    /// <summary>It does not convert: passing it is an argument error naming what was expected.</summary>
    Refused,
    /// <summary>It converts, changing kind (a number as text, a numeric string as a number, a plain table as a vector):
    /// an overload takes it only when no overload matches every argument.</summary>
    Converts,
    /// <summary>It is of the kind the type stands for (nil for a reference).</summary>
    Matches,
}
