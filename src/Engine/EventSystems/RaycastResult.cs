namespace Engine.EventSystems;

/// <summary>The object a pointer ray met, with the camera it was seen through (null for screen-overlay canvases).</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Camera? Camera, Vector2 ScreenPosition)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => SceneObject is not null && SceneObject;
}
