namespace Engine;

/// <summary>No registered builder and no open bundle has a scene of that name.</summary>
public sealed class SceneNotFoundException(string name)
    : Exception($"scene '{name}' is neither registered nor in an open asset bundle")
{
    /// <summary>The scene that was asked for.</summary>
    public string SceneName { get; } = name;
}
