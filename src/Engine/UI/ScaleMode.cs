// How a canvas scaler sizes its canvas: in pixels, or scaled with the screen.
namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
