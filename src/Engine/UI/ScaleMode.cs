// Sets its canvas's scale factor from the screen size: constant, or relative to a reference
// resolution (1280 × 720 unless the scene says otherwise), matching width, height or a blend.
namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
