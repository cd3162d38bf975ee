// Where Lua files come from: the state reads every script (required modules, base scripts) through this reader.
namespace LuaBinding;

/// <summary>The binding layer's file reader. The host derives from it and replaces the storage; this base reads
/// the binding layer's own scripts from the "Lua" folder beside the assembly.</summary>
public class LuaFileReader
{
    /// <summary>The reader every state uses; the host installs its loader here before creating the state.</summary>
    public static LuaFileReader Instance { get; set; } = new();

    /// <summary>The folder of the binding layer's own scripts.</summary>
    public static string BindingScriptsFolder => Path.Combine(AppContext.BaseDirectory, "Lua");

    /// <summary>The bytes of a Lua file by relative path ("binding/event.lua"), or null; <paramref name="isModulePath"/>
    /// tells whether it belongs to the current game module rather than the hall.</summary>
    public virtual byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        isModulePath = false;
        return ReadBindingScript(fileName);
    }

    /// <summary>Where a file read by <see cref="ReadFile"/> says it is in error messages and tracebacks (its chunk name
    /// without the "@"). The base names the binding layer's scripts by their relative path.</summary>
    public virtual string SourceName(string fileName) => fileName;

    /// <summary>One of the binding layer's own scripts, or null.</summary>
    protected static byte[]? ReadBindingScript(string fileName)
    {
        var path = Path.Combine(BindingScriptsFolder, fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
