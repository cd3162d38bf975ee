// The screen: size in pixels, orientation and which orientations automatic rotation may use,
// sleep timeout and full-screen flag. The backend reports the size; games set the rest.
namespace Engine;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }
