// The Lua side of one registered host class: its class table, member tables and instance metatable.
namespace LuaBinding;

/// <summary>Registry references of the tables that make up one registered class.</summary>
public sealed class ClassInfo
{
    public required Type Type { get; init; }
    /// <summary>Script-visible name, with its module path ("Engine.UI.Button").</summary>
    public required string Name { get; init; }
    /// <summary>The registered base class whose members instances also find, or null.</summary>
    public ClassInfo? Base { get; init; }
    /// <summary>The class table: functions, methods, constants and nested types.</summary>
    public int ClassRef { get; init; }
    /// <summary>Metatable of the class table: statics and the constructor call.</summary>
    public int ClassMetaRef { get; init; }
    /// <summary>Metatable of the instances (userdata).</summary>
    public int MetaRef { get; init; }
    /// <summary>Instance getters and setters, static getters and setters, by member name.</summary>
    public int GettersRef { get; init; }
    public int SettersRef { get; init; }
    public int StaticGettersRef { get; init; }
    public int StaticSettersRef { get; init; }

    /// <summary>Places the class's members from its generated layout, until that has been done on the class's first use.</summary>
    internal Action? PendingMembers { get; set; }
}
