
namespace Engine;

/// <summary>An object of the native layer, called by method name.</summary>
public interface INativeObject
{
    /// <summary>Calls the method <paramref name="method"/> with the arguments in order; returns its result, or null for none.</summary>
    object? Call(string method, params object?[] args);
}
